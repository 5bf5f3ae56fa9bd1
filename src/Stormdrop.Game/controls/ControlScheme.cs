namespace Stormdrop.Game.Controls;

/// <summary>
/// How the local player steers. <see cref="Touch"/> is the phone's scheme of two on-screen sticks (the mouse
/// drives them in a window); <see cref="Desktop"/> is the PC shooter's: the mouse turns the camera, keys walk
/// relative to it, the left button fires at the crosshair and a key picks up.
/// </summary>
public enum ControlScheme { Touch, Desktop }

/// <summary>The kind of device the player used last; the match screen's hints name its controls.</summary>
public enum InputDevice { KeyboardMouse, Gamepad }

/// <summary>What a player can do with a key in the desktop scheme; each has one binding.</summary>
public enum GameAction { Forward, Back, Left, Right, Jump, PickUp, Fire, Map }
