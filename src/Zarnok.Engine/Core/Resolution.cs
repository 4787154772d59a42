namespace Zarnok.Engine;

/// <summary>A display or window size in pixels, with the refresh rate in frames per second (0 when unknown).</summary>
public readonly record struct Resolution(int width, int height, int refreshRate);
