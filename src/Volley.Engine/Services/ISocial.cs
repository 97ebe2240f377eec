namespace Volley.Engine.Services;

/// <summary>The social SDK: initialised at start and told of app activations.</summary>
public interface ISocial
{
    bool IsInitialised { get; }
    void Initialise(Action onInitialised);
    void ActivateApp();
}
