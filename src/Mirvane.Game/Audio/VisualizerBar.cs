using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Audio;

/// <summary>
/// Marks one bar of the spectrum display and holds its height (its size along the vertical
/// axis). A scene whose bars are interface rectangles sets <see cref="HeightChanged"/> to
/// resize them; otherwise the height goes to the bar's vertical scale.
/// </summary>
internal class VisualizerBar : Behaviour
{
    float height;

    /// <summary>Called with the new height (width kept); replaces the default vertical-scale update.</summary>
    public Action<float>? HeightChanged;

    public float Height
    {
        get => height;
        set
        {
            height = value;
            if (HeightChanged != null)
            {
                HeightChanged(value);
                return;
            }
            var s = Transform.LocalScale;
            Transform.LocalScale = new Vector3(s.X, value, s.Z);
        }
    }
}
