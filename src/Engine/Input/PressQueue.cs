using System.Numerics;

namespace Knockabout.Engine.Input;

/// <summary>
/// Turns the presses and releases a platform reports between two polls into one level per button and frame,
/// so that none is lost however short: a button pressed and released again before the frame read it is down
/// in this frame and up in the next, and every change keeps the order and the place it happened at.
/// A platform backend reports each change as it comes (<see cref="Report"/>, <see cref="ReportPress"/>), then
/// calls <see cref="Advance"/> once per poll and reads <see cref="IsDown"/>.
/// </summary>
public sealed class PressQueue
{
    private struct Change
    {
        public int Button;
        public bool Down;
        public Vector2 At;
    }

    /// <summary>Changes left over beyond this many are dropped (a stuck platform must not grow the queue).</summary>
    public const int Capacity = 64;

    private readonly bool[] _level;
    private readonly bool[] _tail;
    private readonly bool[] _changed;
    private readonly Vector2[] _at;
    private readonly Change[] _pending = new Change[Capacity];
    private int _count;

    public PressQueue(int buttons)
    {
        _level = new bool[buttons];
        _tail = new bool[buttons];
        _changed = new bool[buttons];
        _at = new Vector2[buttons];
    }

    /// <summary>The button's level for this frame.</summary>
    public bool IsDown(int button) => _level[button];

    /// <summary>Whether the button's level changed in the last <see cref="Advance"/>.</summary>
    public bool ChangedThisFrame(int button) => _changed[button];

    /// <summary>Where the button's last change in <see cref="Advance"/> happened (for a pointer button).</summary>
    public Vector2 ChangedAt(int button) => _at[button];

    /// <summary>Changes still waiting for a frame of their own.</summary>
    public int Pending => _count;

    /// <summary>
    /// The platform saw the button go down or up. A report of the level the button already has (counting the
    /// changes still waiting) is nothing new and is ignored, so the level read at a poll can be reported too.
    /// </summary>
    public void Report(int button, bool down, Vector2 at = default)
    {
        if ((uint)button >= (uint)_tail.Length || _tail[button] == down) return;
        if (_count == Capacity) return;
        _pending[_count++] = new Change { Button = button, Down = down, At = at };
        _tail[button] = down;
    }

    /// <summary>
    /// The platform saw a press of the button (and says nothing of its release): a button that was down was
    /// let go first.
    /// </summary>
    public void ReportPress(int button, Vector2 at = default)
    {
        if ((uint)button >= (uint)_tail.Length) return;
        if (_tail[button]) Report(button, false, at);
        Report(button, true, at);
    }

    /// <summary>Starts a frame: every button takes its oldest waiting change, if it has one.</summary>
    public void Advance()
    {
        Array.Clear(_changed);
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _pending[i];
            if (_changed[c.Button])
            {
                _pending[kept++] = c;
                continue;
            }
            _changed[c.Button] = true;
            _level[c.Button] = c.Down;
            _at[c.Button] = c.At;
        }
        _count = kept;
    }
}
