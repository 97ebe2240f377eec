namespace Volley.Engine.UI;

/// <summary>A keyboard focus over the controls, run once a frame before the behaviours' updates.</summary>
public interface IKeyNavigation
{
    void Navigate();
}
