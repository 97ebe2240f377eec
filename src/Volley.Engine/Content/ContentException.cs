namespace Volley.Engine.Content;

/// <summary>Content that is missing or malformed: the file and what is wrong with it.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string problem) : base($"{file}: {problem}")
    {
        File = file;
        Problem = problem;
    }

    public ContentException() { }
    public ContentException(string message) : base(message) { File = ""; Problem = message; }
    public ContentException(string message, Exception inner) : base(message, inner) { File = ""; Problem = message; }

    public string File { get; } = "";
    public string Problem { get; } = "";
}
