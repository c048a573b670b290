using Knockabout.Engine;

namespace Oakrune.Miscellaneous;

/// <summary>
/// Inactive copies of one object template under a holder object. An object is free while it is not
/// active in the hierarchy; users give an object back by deactivating it.
/// </summary>
public sealed class ObjectsPool
{
    private static readonly RunLocal<int> PoolsCount = new();

    private readonly SceneObject template;
    private readonly List<SceneObject> objectsList;

    /// <summary>Number of pools created in the run; used in holder names.</summary>
    public static int TotalPoolsCount { get => PoolsCount.Value; set => PoolsCount.Value = value; }

    /// <summary>Number of objects created by this pool.</summary>
    public int Count { get; set; }

    /// <summary>Whether <see cref="GetObject"/> may create a new object when none is free.</summary>
    public bool Expandable { get; }

    /// <summary>The holder under which the pool's objects live.</summary>
    public Transform ParentObject { get; }

    public ObjectsPool(SceneObject template, int initCount, bool expandable, Transform? parentTransform = null, string? objectName = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        objectsList = new List<SceneObject>(Math.Max(initCount, 0));
        var holder = new SceneObject("Pool_" + TotalPoolsCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + template.Name);
        if (parentTransform != null) holder.Transform.SetParent(parentTransform);
        ParentObject = holder.Transform;
        this.template = template;
        Expandable = expandable;
        for (int i = 0; i < initCount; i++) Add(template, objectName);
        TotalPoolsCount++;
    }

    /// <summary>Direct access to the pool's objects in creation order.</summary>
    public SceneObject this[int index]
    {
        get => objectsList[index];
        set => objectsList[index] = value;
    }

    /// <summary>Adds an inactive copy of <paramref name="template"/> under the holder and returns it.</summary>
    public SceneObject Add(SceneObject template, string? objectName)
    {
        var copy = SceneObject.Instantiate(template, ParentObject);
        if (!string.IsNullOrEmpty(objectName))
            copy.Name = objectName + "_" + Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        copy.SetActive(false);
        objectsList.Add(copy);
        Count++;
        return copy;
    }

    /// <summary>The first free object (a new one when none is free and the pool may grow), or null.</summary>
    public SceneObject? GetObject(bool autoActivate)
    {
        SceneObject? found = null;
        for (int i = 0; i < objectsList.Count; i++)
        {
            var o = objectsList[i];
            if (o.IsPresent() && !o.ActiveInHierarchy) { found = o; break; }
        }
        if (found == null)
        {
            if (!Expandable) return null;
            found = Add(template, null);
        }
        if (autoActivate) found.SetActive(true);
        return found;
    }
}
