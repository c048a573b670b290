namespace Oakrune.Miscellaneous;

/// <summary>A designer-set reference to a scene, used by its name at run time.</summary>
[Serializable]
public sealed class SceneField
{
    /// <summary>The scene asset, kept for editing tools; not read at run time.</summary>
    public string? sceneAsset;

    /// <summary>The name by which the scene is loaded.</summary>
    public string sceneName = "";

    public SceneField() { }

    public SceneField(string sceneName)
    {
        this.sceneName = sceneName ?? "";
        sceneAsset = this.sceneName;
    }

    public string SceneName => sceneName;

    public static implicit operator string(SceneField? field) => field?.sceneName ?? "";

    public override string ToString() => sceneName;
}
