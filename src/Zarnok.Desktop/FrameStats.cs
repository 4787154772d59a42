namespace Zarnok.Desktop;

/// <summary>What one drawn frame cost: CPU milliseconds preparing draws and for the whole frame, objects drawn and draw calls.</summary>
public readonly record struct FrameStats(double prepareMilliseconds, double frameMilliseconds, int objects, int drawCalls);
