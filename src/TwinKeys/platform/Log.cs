namespace TwinKeys.Platform;

/// <summary>The platform's log: information lines and error lines.</summary>
public interface ILog
{
    void Info(string line);
    void Error(string line);
}

/// <summary>Information lines to standard output, errors to standard error.</summary>
public sealed class ConsoleLog : ILog
{
    public void Info(string line) => Console.Out.WriteLine(line);
    public void Error(string line) => Console.Error.WriteLine(line);
}

/// <summary>Keeps every line, for tests.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> infos = [];
    private readonly List<string> errors = [];

    public IReadOnlyList<string> Infos => infos;
    public IReadOnlyList<string> Errors => errors;

    public void Info(string line) => infos.Add(line);
    public void Error(string line) => errors.Add(line);
}
