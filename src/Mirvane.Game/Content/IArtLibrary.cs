using Mirvane.Engine;

namespace Mirvane.Game.Content;

/// <summary>Materials and pictures by resource path ("BallMaterials/3", "ThemeDisk/2"); the rendering side provides it.</summary>
internal interface IArtLibrary
{
    Material? LoadMaterial(string path);

    Texture2D? LoadTexture(string path);
}
