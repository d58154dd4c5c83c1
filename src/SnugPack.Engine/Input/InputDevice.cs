namespace SnugPack.Engine;

/// <summary>The kind of device that gave the latest input; the focus ring shows only after keys or a controller.</summary>
public enum InputDevice
{
    Pointer,
    Keyboard,
    Gamepad,
}
