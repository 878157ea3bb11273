using Mirvane.Engine;
using Mirvane.Game.Scenes;

namespace Mirvane.Game.Screens.Shell;

/// <summary>The pictures of a theme the shell's screens show: its disc and its sky.</summary>
internal static class HomeArt
{
    public static Texture2D? Disk(int theme) => TextureLibrary.Get("Textures/ThemeDisk/" + theme);

    public static Texture2D? Backdrop(int theme) => TextureLibrary.Get($"Textures/theme{theme}_bg0");
}
