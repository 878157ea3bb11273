using Mirvane.Engine.Platform;

namespace Mirvane.Tests;

/// <summary>
/// Hands the writes on to the real store, throwing while it reads the <c>failAt</c>th write of a
/// group: the process dies there, in the middle of a transaction.
/// </summary>
sealed class FailingStore(IPrefsStore inner, int failAt) : IPrefsStore
{
    public bool TryGet(string key, out PrefValue value) => inner.TryGet(key, out value);
    public void Set(string key, PrefValue value) => inner.Set(key, value);
    public bool Delete(string key) => inner.Delete(key);
    public void DeleteAll() => inner.DeleteAll();
    public void Flush() => inner.Flush();
    public void Commit(IEnumerable<PrefWrite> writes) => inner.Commit(Failing(writes));

    IEnumerable<PrefWrite> Failing(IEnumerable<PrefWrite> writes)
    {
        int n = 0;
        foreach (var w in writes)
        {
            if (++n == failAt) throw new IOException("the process died at write " + n);
            yield return w;
        }
    }
}
