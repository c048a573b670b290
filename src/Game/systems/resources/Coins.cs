/*
 * Supplies the store key and starting count that PrefsResource works with.
 */
using Oakrune.Systems.Resources;

/// <summary>The game's coins.</summary>
public sealed class Coins : PrefsResource
{
    public override string PrefsKey => "Resource_Coins";
    public override int DefaultValue => 0;
}
