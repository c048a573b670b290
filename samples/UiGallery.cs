using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Knockabout.Samples;

// The interface gallery (content/scenes/UiGallery.json, `--scene UiGallery`) is engine components set up in its
// scene file; the rows of the level list and the reward tiles are copies of the first one, made here.

/// <summary>
/// The level list: its first child is the pattern row; a copy is made for every further level, with its name and
/// its stars, or the locked text for the levels past the ones given stars.
/// </summary>
public sealed class GalleryLevelRows : Behaviour
{
    [DesignerField] private int levels = 8;
    /// <summary>The name of a row, with {0} for the level's number.</summary>
    [DesignerField] private string nameFormat = "{0}";
    /// <summary>Stars of the open levels, in order; the levels after them are locked.</summary>
    [DesignerField] private List<int> stars = new();
    [DesignerField] private string lockedText = "";
    [DesignerField] private Color lockedColor = Color.Black;

    protected override void OnCreate()
    {
        var pattern = Transform.GetChild(0).Owner;
        for (int level = 1; level <= levels; level++)
        {
            var row = level == 1 ? pattern : SceneObject.Instantiate(pattern, Transform);
            row.Name = "Level" + level;
            var name = row.Transform.Find("Name")!.Owner.GetComponent<Text>()!;
            var mark = row.Transform.Find("Stars")!.Owner.GetComponent<Text>()!;
            name.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, nameFormat, level);
            bool open = level <= stars.Count;
            name.bold = open;
            mark.text = open ? new string('★', stars[level - 1]) : lockedText;
            if (!open) mark.color = lockedColor;
        }
    }
}

/// <summary>The reward tiles: its first child is the pattern tile; a copy is made for every further amount.</summary>
public sealed class GalleryRewardTiles : Behaviour
{
    [DesignerField] private List<int> amounts = new();

    protected override void OnCreate()
    {
        var pattern = Transform.GetChild(0).Owner;
        for (int i = 0; i < amounts.Count; i++)
        {
            var tile = i == 0 ? pattern : SceneObject.Instantiate(pattern, Transform);
            tile.Name = "Reward" + amounts[i];
            tile.Transform.Find("Amount")!.Owner.GetComponent<Text>()!.text = "+" + amounts[i];
        }
    }
}
