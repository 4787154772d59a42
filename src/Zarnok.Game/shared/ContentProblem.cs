namespace Zarnok;

/// <summary>One thing wrong with the content: the file, the field (a JSON path such as weapons[2].projectile) and why.</summary>
public sealed record ContentProblem(string file, string field, string message)
{
    public override string ToString() => string.IsNullOrEmpty(field) ? $"{file}: {message}" : $"{file}: {field}: {message}";
}
