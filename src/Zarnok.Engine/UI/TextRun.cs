namespace Zarnok.Engine;

/// <summary>A stretch of the visible text in one style: <see cref="length"/> characters from <see cref="start"/>.</summary>
public readonly record struct TextRun(int start, int length, Color? color, bool bold);
