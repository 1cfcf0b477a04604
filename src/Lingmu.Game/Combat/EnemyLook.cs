using Lingmu.Engine.Media;

namespace Lingmu.Game.Combat;

/// <summary>
/// How an enemy looks: the body its name calls for (a hare spirit is a hare, a snake a serpent)
/// and a colour from its name (赤 red, 青 green, 玄 dark …), or one of a few earthy colours by
/// its ID when the name names none. A <c>Type</c> of 修士 or 魔 overrides the name's body.
/// </summary>
public readonly record struct EnemyLook(EnemyBody Body, Color Colour)
{
    // Words looked for in the sheet's enemy names, never shown. In order: the first rule whose word is in the name decides.
    private static readonly (string[] Words, EnemyBody Body)[] BodyMatches =
    [
        (["兔"], EnemyBody.Hare),
        (["鸦", "蝠", "鸟", "雕", "鹏", "凤", "凰", "毕方"], EnemyBody.Bird),
        (["蛇", "蟒", "蛟", "龙", "相柳", "九婴"], EnemyBody.Serpent),
        (["鼠", "狼", "猪", "狐", "蛛", "猴", "熊", "豹", "狮", "貂", "犀", "蚣", "蚁", "龟", "蟾", "蝎", "鳄", "猊", "獬豸",
          "穷奇", "梼杌", "饕餮", "混沌", "天狗", "麒麟", "白泽", "兽"], EnemyBody.Beast),
        (["神", "仙", "傀儡", "化身", "巨灵"], EnemyBody.Cultivator),
    ];

    private static readonly (string[] Words, string Hex)[] ColourMatches =
    [
        (["赤", "火", "焰", "炎", "血", "焚"], "#C0503A"),
        (["青", "碧"], "#4F8F72"),
        (["黑", "乌", "玄", "幽", "冥", "暗", "骨龙", "噬"], "#4A4550"),
        (["白", "冰", "寒", "骨"], "#E8E6DE"),
        (["金", "黄"], "#D2A73C"),
        (["紫", "雷", "劫"], "#7A5EA8"),
        (["灰", "石", "铁"], "#8A8782"),
        (["毒", "花"], "#8E6BB0"),
    ];

    private static readonly string[] Earthy = ["#B08A5E", "#8C6A4E", "#A37C54", "#6E6A66", "#9A7B62", "#7D8C6A"];

    // Gods and generals in the colours of the heavens rather than of the earth.
    private static readonly string[] Celestial = ["#D2A73C", "#7FA6C9", "#C9B27A", "#B7C4CF"];

    public static EnemyLook Of(int id, string name, string type)
    {
        ArgumentNullException.ThrowIfNull(name);
        var body = type switch
        {
            "修士" => EnemyBody.Cultivator,
            "魔" => EnemyBody.Demon,
            _ => BodyOf(name),
        };
        return new EnemyLook(body, ColourOf(id, name, body));
    }

    private static EnemyBody BodyOf(string name)
    {
        foreach (var (words, body) in BodyMatches)
            foreach (var word in words)
                if (name.Contains(word, StringComparison.Ordinal))
                    return body;
        return EnemyBody.Demon;
    }

    private static Color ColourOf(int id, string name, EnemyBody body)
    {
        foreach (var (words, hex) in ColourMatches)
            foreach (var word in words)
                if (name.Contains(word, StringComparison.Ordinal))
                    return Color.FromHex(hex);
        if (body == EnemyBody.Hare)
            return Color.FromHex("#C9A27A");
        var colours = body == EnemyBody.Cultivator ? Celestial : Earthy;
        return Color.FromHex(colours[(int)((uint)id % (uint)colours.Length)]);
    }
}
