/*
 * Thrown when a scenario cannot be measured; the run notes it and carries on.
 */
namespace Volley.Bench;

internal sealed class BenchException : Exception
{
    public BenchException() { }

    public BenchException(string message) : base(message) { }

    public BenchException(string message, Exception innerException) : base(message, innerException) { }
}
