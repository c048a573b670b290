using Oakrune.Miscellaneous;

namespace Oakrune.Systems.Resources;

/// <summary>An amount of one resource, edited by designers inside other settings.</summary>
[Serializable]
public sealed class ResourceValue
{
    /// <summary>Which resource; the initial reference to <see cref="Resource"/> itself matches none.</summary>
    public ClassTypeReference resourceType = new(typeof(Resource));

    public int value;

    public ResourceValue() { }

    public ResourceValue(ClassTypeReference? resourceType, int value)
    {
        this.resourceType = resourceType ?? new ClassTypeReference();
        this.value = value;
    }
}
