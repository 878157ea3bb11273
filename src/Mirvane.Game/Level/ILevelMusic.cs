namespace Mirvane.Game;

/// <summary>The music player as the level uses it: the song, its clock and its fades.</summary>
public interface ILevelMusic
{
    bool isReady { get; }
    /// <summary>Length of the loaded song in seconds (0 while loading).</summary>
    float musicLength { get; }
    bool IsPlaying();
    bool IsFinished();
    /// <summary>Playback position in seconds.</summary>
    float GetPosition();
    void SetPosition(float position, bool andStop);
    void SetVolume(float volume);
    void SetSpeed(float speed);
    void SmoothPlay(float sec);
    void SmoothStop(float sec);
}
