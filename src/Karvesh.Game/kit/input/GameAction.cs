namespace Karvesh.Game.Kit;

/// <summary>The player's actions in a fight that can be bound to a key, a mouse button or a gamepad control.</summary>
public enum GameAction
{
    MoveForward,
    MoveBack,
    MoveLeft,
    MoveRight,
    Fire,
    Aim,
    Run,
    Crouch,
    Cover,
    Grenade,
    Reload,
    SwitchGun,
    /// <summary>Hold to clear a mine, press to use what the prompt offers (the hostage's rescue).</summary>
    Interact,
}

/// <summary>The two families of controls: each action has one binding in each.</summary>
public enum BindingDevice
{
    KeyboardMouse = 0,
    Gamepad = 1,
}
