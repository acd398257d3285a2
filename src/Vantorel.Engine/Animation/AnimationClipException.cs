namespace Vantorel.Engine;

/// <summary>An animation clip file that cannot be read; the message names the clip and the place in its JSON.</summary>
public sealed class AnimationClipException : FormatException
{
    public AnimationClipException(string clipName, string location, string problem, Exception? inner = null)
        : base(location.Length == 0 ? $"{clipName}: {problem}" : $"{clipName}: {location}: {problem}", inner)
    {
        ClipName = clipName;
        Location = location;
        Problem = problem;
    }

    /// <summary>The name the clip was read by.</summary>
    public string ClipName { get; }

    /// <summary>Where in the JSON the problem is ("curves[1].keys[0]"), or "" for the whole text.</summary>
    public string Location { get; }

    public string Problem { get; }
}
