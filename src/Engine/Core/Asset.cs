namespace Knockabout.Engine;

/// <summary>
/// A shared data object loaded from a file (settings assets, audio clips, materials, animation
/// controllers...). Loaded once per path and shared by every user.
/// </summary>
public abstract class Asset
{
    /// <summary>The path it was loaded from (relative to the content folder, without extension), if any.</summary>
    public string? AssetPath { get; internal set; }

    /// <summary>Display name: the file name without extension, or the class name.</summary>
    public string Name { get; set; } = "";

    /// <summary>Called once after the loader has set every designer field.</summary>
    protected internal virtual void OnLoaded() { }

    /// <summary>
    /// Called after the file changed while the game runs and its new values were put into this asset (the object
    /// stays the one everyone holds); drop anything worked out from the old values. The base calls <see cref="OnLoaded"/>.
    /// </summary>
    protected internal virtual void OnReloaded() => OnLoaded();

    /// <summary>
    /// Reads now what the asset would otherwise read on first use (samples, image files, meshes), so the
    /// start-up check finds a fault before play; throws <see cref="ContentException"/> naming the file, the field
    /// and the value. The base reads nothing.
    /// </summary>
    protected internal virtual void Preload() { }
}
