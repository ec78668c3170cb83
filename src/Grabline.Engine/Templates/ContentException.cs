namespace Grabline.Engine;

/// <summary>A content file that cannot be used: a bad path, bad JSON, or values that do not fit the code.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentProblem> problems)
        : base(Describe(problems))
    {
        Problems = problems;
    }

    public ContentException(ContentProblem problem)
        : this(new[] { problem })
    {
    }

    public IReadOnlyList<ContentProblem> Problems { get; }

    /// <summary>The first problem: the one the message starts with.</summary>
    public ContentProblem Problem => Problems[0];

    private static string Describe(IReadOnlyList<ContentProblem> problems)
    {
        if (problems.Count == 0)
        {
            return "content error";
        }
        if (problems.Count == 1)
        {
            return problems[0].ToString();
        }
        return problems[0] + $" (and {problems.Count - 1} more: " + string.Join("; ", problems.Skip(1).Take(4)) + (problems.Count > 5 ? "; ..." : "") + ")";
    }
}
