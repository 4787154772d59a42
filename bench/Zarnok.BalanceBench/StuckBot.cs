using System.Numerics;

namespace Zarnok.BalanceBench;

/// <summary>A living bot that stayed on one spot in play: who, where, from when (seconds after the start) and for how long, and what its brain was doing.</summary>
public sealed record StuckBot(string name, int team, Vector3 where, float since, float seconds, string brain);
