using System.Numerics;

namespace HeroRings.Engine.Input;

/// <summary>
/// What the player pressed, as the host saw it at the start of the frame. The host writes raw key
/// and mouse state; <see cref="BeginFrame"/> turns it into held / went down / went up.
/// Screen coordinates have their origin at the top left, y down, in pixels.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Cast<int>().Max() + 1;
    private readonly bool[] _raw = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly List<KeyCode> _downThisFrame = new(8);
    private readonly List<char> _typed = new(8);
    private readonly List<char> _typedRaw = new(8);

    public Vector2 MousePosition { get; private set; }
    private Vector2 _rawMouse;
    public float ScrollDelta { get; private set; }
    private float _rawScroll;

    /// <summary>Set by the host: raw state of a key or mouse button (Mouse0..Mouse2).</summary>
    public void SetKey(KeyCode key, bool held) => _raw[(int)key] = held;

    public void SetMousePosition(Vector2 position) => _rawMouse = position;

    public void AddScroll(float delta) => _rawScroll += delta;

    /// <summary>Text typed since the last frame (for input fields).</summary>
    public void AddTypedChar(char c) => _typedRaw.Add(c);

    /// <summary>Called once at the start of each frame by the world.</summary>
    public void BeginFrame()
    {
        _downThisFrame.Clear();
        for (int i = 0; i < KeyCount; i++)
        {
            bool was = _held[i], now = _raw[i];
            _down[i] = now && !was;
            _up[i] = !now && was;
            _held[i] = now;
            if (_down[i]) _downThisFrame.Add((KeyCode)i);
        }
        MousePosition = _rawMouse;
        ScrollDelta = _rawScroll;
        _rawScroll = 0;
        _typed.Clear();
        _typed.AddRange(_typedRaw);
        _typedRaw.Clear();
    }

    public bool GetKey(KeyCode key) => _held[(int)key];
    public bool GetKeyDown(KeyCode key) => _down[(int)key];
    public bool GetKeyUp(KeyCode key) => _up[(int)key];

    /// <summary>The keys that went down this frame, in key-code order.</summary>
    public IReadOnlyList<KeyCode> KeysDown => _downThisFrame;

    /// <summary>The first key that went down this frame, or <see cref="KeyCode.None"/>.</summary>
    public KeyCode FirstKeyDown => _downThisFrame.Count > 0 ? _downThisFrame[0] : KeyCode.None;

    public bool AnyKeyDown => _downThisFrame.Count > 0;

    public IReadOnlyList<char> TypedChars => _typed;

    public bool GetMouseButton(int button) => GetKey(MouseKey(button));
    public bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));
    public bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    private static KeyCode MouseKey(int button) => button switch
    {
        0 => KeyCode.Mouse0,
        1 => KeyCode.Mouse1,
        2 => KeyCode.Mouse2,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0, 1 and 2"),
    };

    /// <summary>
    /// Virtual axes: "Horizontal" (A/D and left/right arrows) and "Vertical" (S/W and down/up
    /// arrows), each -1, 0 or 1. An unknown axis name reads 0.
    /// </summary>
    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => Axis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => Axis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow),
        _ => 0f,
    };

    public float GetAxisRaw(string axis) => GetAxis(axis);

    /// <summary>
    /// Virtual buttons: "Horizontal"/"Vertical" are held while any of their keys is, "Fire1" is the
    /// left mouse button or left control, "Cancel" is escape.
    /// </summary>
    public bool GetButton(string button) => button switch
    {
        "Horizontal" => GetKey(KeyCode.A) || GetKey(KeyCode.D) || GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.RightArrow),
        "Vertical" => GetKey(KeyCode.W) || GetKey(KeyCode.S) || GetKey(KeyCode.UpArrow) || GetKey(KeyCode.DownArrow),
        "Fire1" => GetKey(KeyCode.Mouse0) || GetKey(KeyCode.LeftControl),
        "Cancel" => GetKey(KeyCode.Escape),
        _ => false,
    };

    public bool GetButtonDown(string button) => button switch
    {
        "Fire1" => GetKeyDown(KeyCode.Mouse0) || GetKeyDown(KeyCode.LeftControl),
        "Cancel" => GetKeyDown(KeyCode.Escape),
        _ => false,
    };

    private float Axis(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2)
    {
        float v = 0;
        if (GetKey(pos1) || GetKey(pos2)) v += 1;
        if (GetKey(neg1) || GetKey(neg2)) v -= 1;
        return v;
    }

    /// <summary>Releases every key, as when the window loses focus.</summary>
    public void ReleaseAll() => Array.Clear(_raw);
}
