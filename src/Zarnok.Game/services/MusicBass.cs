/*
 * Picks the bass rhythm MusicSequencer.Render writes under each chord; None writes nothing.
 */
namespace Zarnok;

public enum MusicBass
{
    None,
    Held,
    Eighths,
    Syncopated,
}
