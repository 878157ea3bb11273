using System.Globalization;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens;

/// <summary>Shakes the gift icon while the hourly gift is waiting to be claimed.</summary>
internal sealed class ShakeEffect : Behaviour
{
    const float ShakeIntensity = 0.2f;
    const float ShakeDecay = 0.001f;
    Vector3 originPosition;
    Quaternion originRotation = Quaternion.Identity;
    GameObject? badge;
    float temp_shake_intensity;
    bool waitsharking;
    float waitLeft;

    /// <summary>Seconds since the last claim after which the icon shakes.</summary>
    const double ShakeAfterSeconds = 1800;

    protected override void Start()
    {
        originPosition = Transform.LocalPosition;
        originRotation = Transform.LocalRotation;
        var parent = Transform.Parent;
        badge = parent?.Find("Badge")?.GameObject;
    }

    protected override void OnEnable()
    {
        if (!ShakeOn()) return;
        temp_shake_intensity = ShakeIntensity;
        waitsharking = false;
    }

    /// <summary>True while more than half an hour has passed since the stored gift time.</summary>
    public static bool ShakeOn(string stored, DateTime now)
    {
        if (!DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.None, out var last))
            last = now.AddDays(-1);
        return (now - last).TotalSeconds > ShakeAfterSeconds;
    }

    // The game's clock and date reader, so a gift date stored in any form (or a moved clock) reads the same here as in the popup.
    static bool ShakeOn() => World.Current.Services.Find<GameServices>() is not { } g
        || (g.Settings.LocalNow() - g.Settings.GiftTime(Economy.HourlyGift.Key)).TotalSeconds > ShakeAfterSeconds;

    protected override void Update()
    {
        if (!ShakeOn())
        {
            Transform.LocalPosition = originPosition;
            Transform.LocalRotation = originRotation;
            if (badge.IsAlive()) badge!.SetActive(false);
            return;
        }
        if (badge.IsAlive()) badge!.SetActive(true);
        if (temp_shake_intensity > 0f)
        {
            Transform.LocalPosition = originPosition + InsideUnitSphere() * temp_shake_intensity * 20f;
            float r = temp_shake_intensity * 0.2f;
            Transform.LocalRotation = new Quaternion(
                originRotation.X + Rng.Range(-r, r), originRotation.Y + Rng.Range(-r, r),
                originRotation.Z + Rng.Range(-r, r), originRotation.W + Rng.Range(-r, r));
            temp_shake_intensity -= ShakeDecay;
            return;
        }
        if (!waitsharking)
        {
            waitsharking = true;
            waitLeft = 1f;
        }
        waitLeft -= Time.DeltaTime;
        if (waitLeft <= 0f)
        {
            waitsharking = false;
            temp_shake_intensity = ShakeIntensity;
        }
    }

    static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
