using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>Switches its object off a set time after it was switched on.</summary>
internal sealed class TimedSwitchOff : Behaviour
{
    /// <summary>Seconds until the object switches off.</summary>
    public float time;

    protected override void OnEnable() => Invoke(Off, time);

    void Off() => GameObject.SetActive(false);
}
