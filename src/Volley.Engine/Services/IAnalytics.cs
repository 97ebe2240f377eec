namespace Volley.Engine.Services;

/// <summary>The analytics SDK: only initialised.</summary>
public interface IAnalytics
{
    void Initialise();
}
