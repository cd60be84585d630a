namespace Orvane.LevelManager;

/// <summary>A scene name as a designer field; reads as the name itself.</summary>
[Serializable]
public sealed class SceneField
{
    public string sceneName = "";

    public static implicit operator string(SceneField? field) => field?.sceneName ?? "";

    public override string ToString() => sceneName;
}
