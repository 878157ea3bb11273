using Mirvane.Engine;
using System.Globalization;
using Mirvane.Game.Content;

namespace Mirvane.Game.Level.Replays;

/// <summary>Whether a replay can be played here: the same song, content and tuning it was recorded with.</summary>
internal static class ReplayCheck
{
    const string MinSuffix = "#min", MaxSuffix = "#max";

    static double? Now(Tuning tuning, string key)
    {
        if (TuningTable.Has(key)) return tuning.Number(key);
        foreach (var (suffix, end) in new[] { (MinSuffix, 0), (MaxSuffix, 1) })
            if (key.EndsWith(suffix, StringComparison.Ordinal) && TuningTable.Has(key[..^suffix.Length]))
                return tuning.RangeOf(key[..^suffix.Length])[end];
        return null;
    }

    /// <summary>The numeric tuning values in force (a range as its two ends), in table order.</summary>
    public static List<KeyValuePair<string, double>> TuningInForce(Tuning tuning)
    {
        var list = new List<KeyValuePair<string, double>>(TuningTable.All.Count);
        foreach (var e in TuningTable.All)
        {
            if (e.Type is TuningType.Float or TuningType.Int) list.Add(new(e.Key, tuning.Number(e.Key)));
            else if (e.Type == TuningType.Range)
            {
                var r = tuning.RangeOf(e.Key);
                list.Add(new(e.Key + MinSuffix, r[0]));
                list.Add(new(e.Key + MaxSuffix, r[1]));
            }
        }
        return list;
    }

    /// <summary>The one line a player is told for a replay refused because of <paramref name="why"/>.</summary>
    public static string Told(string why) => string.Format(CultureInfo.InvariantCulture, Localization.Get("REPLAY_REFUSED_X"), why);

    /// <summary>Why <paramref name="replay"/> cannot be played as <paramref name="song"/> with <paramref name="tuning"/>; null when it can.</summary>
    public static string? Problem(Replay replay, Song? song, Tuning tuning)
    {
        if (song == null || song.path != replay.SongPath)
            return $"the replay is of the song '{replay.SongName}', which is not here";
        if (song.version != replay.SongVersion)
            return $"the replay was recorded on version {replay.SongVersion} of '{replay.SongName}'; this is version {song.version}";
        if (song.bmp != replay.Tempo || song.startTime != replay.StartTime)
            return string.Format(CultureInfo.InvariantCulture, "the replay was recorded when '{0}' had tempo {1} and first beat {2} s; now it has {3} and {4} s",
                replay.SongName, replay.Tempo, replay.StartTime, song.bmp, song.startTime);
        foreach (var (key, value) in replay.Tuning)
        {
            // A value this build no longer has cannot change its play.
            if (Now(tuning, key) is not double now) continue;
            if (now != value)
                return string.Format(CultureInfo.InvariantCulture, "the replay was recorded with the tuning value {0} = {1}; it is {2} now", key, value, now);
        }
        return null;
    }
}
