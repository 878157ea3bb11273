namespace Mirvane.Engine.Hosting;

/// <summary>What a windowed host does when its window loses and regains the focus.</summary>
public static class WindowFocus
{
    sealed class State
    {
        public bool PausesApp = true;
    }

    static State S => World.Current.App.Slots.Get(static () => new State());

    /// <summary>
    /// True (the default): losing the focus sends the application-pause event, as a phone does
    /// when the player leaves the app, and regaining it the resume. A measuring run that must play
    /// on while other windows come and go on the same display sets it false.
    /// </summary>
    public static bool PausesApp { get => S.PausesApp; set => S.PausesApp = value; }
}
