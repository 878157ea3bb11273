using Mirvane.Engine;

namespace Mirvane.Game.Services;

/// <summary>
/// The one place errors for the player go when no screen can show them yet (a song that could not
/// be saved during a transition, say): logged at once, kept until the next screen takes them.
/// </summary>
internal sealed class PlayerMessages
{
    readonly List<string> pending = new();

    public IReadOnlyList<string> Pending => pending;

    public void Post(string text)
    {
        Log.Error("[Messages] " + text);
        pending.Add(text);
    }

    /// <summary>The waiting messages, oldest first; the list is empty afterwards.</summary>
    public string[] TakeAll()
    {
        var all = pending.ToArray();
        pending.Clear();
        return all;
    }

    readonly List<Func<string>> notices = new();

    /// <summary>Something the player should know that is no error of the screen shown (it stays where it is); worded when shown, in the language then.</summary>
    public void PostNotice(Func<string> text) => notices.Add(text);

    public int PendingNotices => notices.Count;

    /// <summary>The waiting notices, worded now, oldest first; none wait afterwards.</summary>
    public string[] TakeNotices()
    {
        var all = notices.Select(static n => n()).ToArray();
        notices.Clear();
        return all;
    }
}
