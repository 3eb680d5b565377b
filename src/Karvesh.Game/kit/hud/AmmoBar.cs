using Karvesh.Engine.Core;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Kit;

/// <summary>
/// The HUD's bar for one gun (<see cref="Target"/>): rounds loaded as a fill, "clip / reserve" as text. Pressing it
/// asks to switch guns: through <see cref="Pressed"/> when the game listens, else straight to the motor's next gun.
/// </summary>
public sealed class AmmoBar : Behaviour
{
    private static readonly string[] Numbers = BuildNumbers();
    private int shownClip = -1;
    private int shownAmmo = -1;
    private Button? button;

    public Gun? Target { get; set; }

    public CharacterMotor? Motor { get; set; }

    public Image? Fill { get; set; }

    public TextLabel? ClipText { get; set; }

    public TextLabel? AmmoText { get; set; }

    /// <summary>Raised when the bar is pressed.</summary>
    public event Action<AmmoBar>? Pressed;

    public void Press()
    {
        if (Pressed is not null) Pressed(this);
        else Motor?.NextGun();
    }

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.AddListener(Press);
    }

    protected override void OnDestroy() => button?.RemoveListener(Press);

    protected override void LateUpdate()
    {
        var gun = Target;
        if (gun is null) return;
        if (Fill is not null) Fill.FillAmount = gun.ClipSize > 0 ? (float)gun.Clip / gun.ClipSize : 0f;
        if (gun.Clip != shownClip && ClipText is not null)
        {
            shownClip = gun.Clip;
            ClipText.Text = Number(shownClip);
        }
        if (gun.Ammo != shownAmmo && AmmoText is not null)
        {
            shownAmmo = gun.Ammo;
            AmmoText.Text = Number(shownAmmo);
        }
    }

    // Counts are shown every frame; small ones come from a table so the HUD allocates nothing.
    public static string Number(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string[] BuildNumbers()
    {
        var table = new string[1000];
        for (var i = 0; i < table.Length; i++) table[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return table;
    }
}
