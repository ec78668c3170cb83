namespace Grabline.Engine;

/// <summary>
/// One thing wrong with a content file: the file (its resource path with ".json"), the line (1-based, 0
/// when unknown), the JSON path of the value ("$.children[0].components[1].Mover.speed") and what is wrong.
/// </summary>
public sealed record ContentProblem(string File, int Line, string JsonPath, string Message)
{
    public override string ToString()
    {
        if (Line > 0)
        {
            return string.IsNullOrEmpty(JsonPath) ? $"{File} line {Line}: {Message}" : $"{File} line {Line}, {JsonPath}: {Message}";
        }
        return string.IsNullOrEmpty(JsonPath) ? $"{File}: {Message}" : $"{File}, {JsonPath}: {Message}";
    }
}
