namespace Valnesia;

/// <summary>How long the screens take to move: every slide and fade between screens, menus and views.</summary>
public static class Transitions
{
    public const float SlideScreenDur = 0.5f;
    public const float SlideMenuDur = 0.5f;
    public const float SlideViewDur = 0.25f;
    public const float FadeScreenDur = 0.25f;
}
