namespace Zarnok;

/// <summary>How one generated track sounds: tempo, key, chord progression and which parts play.</summary>
public sealed record MusicStyle(
    string name,
    float bpm,
    int root,
    bool minor,
    int[] progression,
    float minimumSeconds,
    bool pad,
    bool arpeggio,
    MusicBass bass,
    MusicDrums drums,
    float leadDensity,
    uint seed,
    int[]? fixedMelody = null);
