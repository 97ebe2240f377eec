namespace Volley.Game.Tests;

/// <summary>A test that runs only when asked for with VOLLEY_SWEEP=1: it takes a minute or so of every core.</summary>
public sealed class SweepFactAttribute : FactAttribute
{
    public const string Variable = "VOLLEY_SWEEP";

    public SweepFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") Skip = $"the full sweep runs with {Variable}=1";
    }
}
