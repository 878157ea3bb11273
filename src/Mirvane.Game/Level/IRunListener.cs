namespace Mirvane.Game.Level;

/// <summary>Something the run controller tells about every change of the run.</summary>
internal interface IRunListener
{
    void OnRunStart();
    void OnRunContinue();
    void OnRunOver();
    /// <summary>Every live frame while the game is not paused.</summary>
    void OnLiveFrame();
    /// <summary>Every frame without a run, once the song is loaded.</summary>
    void OnIdleFrame();
}
