/*
 * Picks the bar pattern and loudness in MusicSequencer.Drums; None skips it.
 */
namespace Zarnok;

public enum MusicDrums
{
    None,
    Soft,
    Driving,
    Halftime,
}
