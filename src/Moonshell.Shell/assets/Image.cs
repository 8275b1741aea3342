using Moonshell.Engine;
using Moonshell.Engine.Content;

namespace AssetBundles;

/// <summary>A UI image's sprite holder: the target a downloaded sprite is shown on.</summary>
public sealed class Image : Behaviour
{
    /// <summary>Gets or sets the sprite the image shows.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Gets or sets the material the image draws with (null: the plain UI look).</summary>
    public Material? material { get; set; }
}
