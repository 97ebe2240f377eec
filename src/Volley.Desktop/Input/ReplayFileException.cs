namespace Volley.Desktop.Input;

/// <summary>A recording that cannot be replayed: which file, which line (0 for the file as a whole) and why.</summary>
internal sealed class ReplayFileException : Exception
{
    public ReplayFileException() { }

    public ReplayFileException(string message) : base(message) { }

    public ReplayFileException(string message, Exception inner) : base(message, inner) { }

    public ReplayFileException(string file, int line, string problem)
        : base(line > 0 ? $"--replay: {file}: line {line}: {problem}" : $"--replay: {file}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; } = "";
    public int Line { get; }
    public string Problem { get; } = "";
}
