namespace Volley.Engine;

/// <summary>A component with frame routines.</summary>
public abstract class Behaviour : Component
{
    private readonly List<Routine> routines = [];

    /// <summary>
    /// Starts a frame routine under a name; its first step runs at once, up to its first wait.
    /// </summary>
    public Routine StartRoutine(string name, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, name, body);
        if (!IsActiveAndEnabled)
        {
            // Like a routine on an inactive object: it never runs.
            r.Stop();
            return r;
        }
        routines.Add(r);
        Runtime.AddRoutine(r);
        r.Step(Runtime.Clock, Runtime.FrameStamp);
        return r;
    }

    /// <summary>Stops every running instance of the named routine on this behaviour.</summary>
    public void StopRoutine(string name)
    {
        // Indexed: a stopped routine's cleanup may start another.
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].Name == name) routines[i].Stop();
    }

    /// <summary>Stops one routine of this behaviour; a routine another behaviour runs is its own to stop.</summary>
    public void StopRoutine(Routine routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        for (int i = 0; i < routines.Count; i++) routines[i].Stop();
    }

    public bool IsRoutineRunning(string name)
    {
        foreach (var r in routines)
            if (r.Name == name && !r.IsDone) return true;
        return false;
    }

    internal void PruneRoutines() => routines.RemoveAll(r => r.IsDone);
}
