namespace Knockabout.Engine;

/// <summary>
/// A component that checks its own designer data once the file that describes it is built: every object of
/// the file exists, every field is set, and nothing has woken yet. A problem fails the load of that file like
/// any other bad value, with the file, the component's place in it and the field named in the message.
/// Copies of a template are not checked again unless the copying file sets fields of the component.
/// </summary>
public interface IContentCheck
{
    /// <summary>Null when the data is sound; otherwise the first problem found.</summary>
    ContentProblem? CheckContent();
}

/// <summary>A problem in a component's designer data: <see cref="Field"/> is the path inside the component
/// ("aiNodes[1].state"; empty for the component as a whole) and <see cref="Reason"/> says what is wrong.</summary>
public readonly record struct ContentProblem(string Field, string Reason);
