using System.Reflection;

namespace Gameplay.GdPanel;

/// <summary>
/// A component whose exposed fields mirror designer values kept elsewhere (the camera tuning mirrors the
/// engine's follow camera): the panel saves an edit of such a field into the file that gives the value it mirrors.
/// </summary>
public interface IDesignValueHome
{
    /// <summary>The object and its designer field that <paramref name="exposed"/> mirrors, or null when it mirrors none.</summary>
    (object Target, FieldInfo Field)? HomeOf(FieldInfo exposed);
}
