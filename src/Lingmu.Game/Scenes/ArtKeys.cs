namespace Lingmu.Game.Scenes;

/// <summary>
/// The procedural pictures the game's screens name by art key. The desktop paints exactly these
/// (its art library lists <see cref="All"/>), so a key is renamed or added in this one place.
/// </summary>
public static class ArtKeys
{
    public const string Tree = "tree";
    public const string Cloud = "cloud";
    public const string Leaf = "leaf";
    public const string Panel = "panel";
    public const string Frame = "frame";
    public const string CoinSpark = "spark_coin";
    public const string JewelSpark = "spark_jewel";
    public const string PowerSpark = "spark_power";
    public const string HitSpark = "spark_hit";
    public const string Token = "token";
    public const string ArrowUp = "arrow_up";
    public const string ArrowDown = "arrow_down";
    public const string Glow = "glow";
    public const string Ray = "ray";

    /// <summary>The idle cultivator: three strike poses and the rest pose.</summary>
    public const int StrikePoses = 3;
    public const string Rest = "figure_rest";

    public static string Strike(int pose) => "figure_strike" + pose;

    // Parts of the battle figures.
    public const string Robe = "fig_robe";
    public const string Limb = "fig_limb";
    public const string Leg = "fig_leg";
    public const string CultivatorHead = "fig_head_cultivator";
    public const string DemonHead = "fig_head_demon";
    public const string Sword = "fig_sword";
    public const string Club = "fig_club";
    public const string BeastBody = "fig_beast_body";
    public const string BeastHead = "fig_beast_head";
    public const string BeastTail = "fig_beast_tail";
    public const string BeastLeg = "fig_beast_leg";
    public const string HareHead = "fig_hare_head";
    public const string HareTail = "fig_hare_tail";
    public const string SerpentCoil = "fig_serpent_coil";
    public const string SerpentNeck = "fig_serpent_neck";
    public const string SerpentHead = "fig_serpent_head";
    public const string BirdBody = "fig_bird_body";
    public const string BirdHead = "fig_bird_head";
    public const string Wing = "fig_wing";
    public const string BirdTail = "fig_bird_tail";

    /// <summary>The battle's backdrop and its hit flash (a short frame animation).</summary>
    public const string FightBackdrop = "fight_bg";
    public const string FightHit = "fight_hit";
    public const int FightHitFrames = 4;

    /// <summary>The frame animations of the level-up and the tribulation, "name_0" to "name_7".</summary>
    public const string Lightning = "lightning";
    public const string Smoke = "smoke";
    public const string LevelGlow = "levelglow";
    public const int AnimationFrames = 8;

    public static string FrameOf(string animation, int frame) => animation + "_" + frame;

    /// <summary>Every frame of an animation, in order.</summary>
    public static string[] Frames(string animation, int count = AnimationFrames)
    {
        var frames = new string[count];
        for (var i = 0; i < frames.Length; i++)
            frames[i] = FrameOf(animation, i);
        return frames;
    }

    /// <summary>The battle's pictures: the figures' parts, the backdrop and the hit frames.</summary>
    public static readonly IReadOnlyList<string> Battle =
    [
        Robe, Limb, Leg, CultivatorHead, DemonHead, Sword, Club, BeastBody, BeastHead, BeastTail, BeastLeg, HareHead, HareTail,
        SerpentCoil, SerpentNeck, SerpentHead, BirdBody, BirdHead, Wing, BirdTail, FightBackdrop, .. Frames(FightHit, FightHitFrames),
    ];

    /// <summary>The frames of the level-up and tribulation animations.</summary>
    public static readonly IReadOnlyList<string> Animations =
        [.. Frames(Lightning), .. Frames(Smoke), .. Frames(LevelGlow)];

    public static readonly IReadOnlyList<string> All =
    [
        Tree, Cloud, CoinSpark, JewelSpark, PowerSpark, Panel, Frame, Leaf,
        .. Enumerable.Range(0, StrikePoses).Select(Strike), Rest,
        HitSpark, Token, ArrowUp, ArrowDown, Glow, Ray,
        .. Battle, .. Animations,
    ];
}
