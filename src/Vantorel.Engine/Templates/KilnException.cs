namespace Vantorel.Engine;

/// <summary>A template that cannot be read. The message reads "file: object path: what went wrong".</summary>
public sealed class KilnException : Exception
{
    public KilnException(string fileName, string objectPath, string problem, Exception? innerException = null)
        : base(Format(fileName, objectPath, problem), innerException)
    {
        FileName = fileName;
        ObjectPath = objectPath;
        Problem = problem;
    }

    public string FileName { get; }

    /// <summary>Path of the object inside the template ("Root/Child"); empty for problems of the file as a whole.</summary>
    public string ObjectPath { get; }

    public string Problem { get; }

    private static string Format(string fileName, string objectPath, string problem) =>
        objectPath.Length == 0 ? $"{fileName}: {problem}" : $"{fileName}: {objectPath}: {problem}";
}
