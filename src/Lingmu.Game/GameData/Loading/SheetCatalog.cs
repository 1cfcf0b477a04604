/*
 * Lists the game's sheets as definitions, each pairing a row type with its sheet class, key column
 * and a delegate that builds a row from a RowReader. Building the list reads no data; JSON text is
 * turned into a SheetTable only when a definition's Parse is called. Sheets are found by position:
 * IndexOf searches the list by row type, and SheetIndex<R> keeps the answer per type.
 * EquipmentSheets names a subset by row type, which TableValidator walks to require a row for each
 * level that can be forged.
 */
namespace GameData;

/// <summary>Every sheet of the game, in load order.</summary>
internal static class SheetCatalog
{
    /// <summary>
    /// The key column named here goes to the RowReader and into error messages, while SheetTable
    /// indexes rows by their Key property, so both must mean the same value. A row type without an
    /// entry here gets -1 from IndexOf.
    /// </summary>
    public static readonly IReadOnlyList<ISheetDefinition> All =
    [
        new SheetDefinition<Config, GameData_Config_Sheet>("ID", row => new Config(row)),
        new SheetDefinition<RoleLevel, GameData_RoleLevel_Sheet>("Level", row => new RoleLevel(row)),
        new SheetDefinition<PlayerBaseParam, GameData_PlayerBaseParam_Sheet>("ID", row => new PlayerBaseParam(row)),
        new SheetDefinition<Cultivation, GameData_Cultivation_Sheet>("ID", row => new Cultivation(row)),
        new SheetDefinition<AddParamRandom, GameData_AddParamRandom_Sheet>("ID", row => new AddParamRandom(row)),
        new SheetDefinition<WuQi, GameData_WuQi_Sheet>("ID", row => new WuQi(row)),
        new SheetDefinition<TouKui, GameData_TouKui_Sheet>("ID", row => new TouKui(row)),
        new SheetDefinition<YiFu, GameData_YiFu_Sheet>("ID", row => new YiFu(row)),
        new SheetDefinition<XueZi, GameData_XueZi_Sheet>("ID", row => new XueZi(row)),
        new SheetDefinition<YaoDai, GameData_YaoDai_Sheet>("ID", row => new YaoDai(row)),
        new SheetDefinition<HuWan, GameData_HuWan_Sheet>("ID", row => new HuWan(row)),
        new SheetDefinition<BaoZhu, GameData_BaoZhu_Sheet>("ID", row => new BaoZhu(row)),
        new SheetDefinition<XiangQuan, GameData_XiangQuan_Sheet>("ID", row => new XiangQuan(row)),
        new SheetDefinition<XinWu, GameData_XinWu_Sheet>("ID", row => new XinWu(row)),
        new SheetDefinition<KuiLei, GameData_KuiLei_Sheet>("ID", row => new KuiLei(row)),
        new SheetDefinition<FaQi, GameData_FaQi_Sheet>("ID", row => new FaQi(row)),
        new SheetDefinition<MiBao, GameData_MiBao_Sheet>("ID", row => new MiBao(row)),
        new SheetDefinition<Enemy, GameData_Enemy_Sheet>("ID", row => new Enemy(row)),
        new SheetDefinition<Pay, GameData_Pay_Sheet>("ID", row => new Pay(row)),
        new SheetDefinition<LingShou, GameData_LingShou_Sheet>("ID", row => new LingShou(row)),
        new SheetDefinition<MaoXian, GameData_MaoXian_Sheet>("ID", row => new MaoXian(row)),
        new SheetDefinition<Pop, GameData_Pop_Sheet>("ID", row => new Pop(row)),
        new SheetDefinition<Skill, GameData_Skill_Sheet>("ID", row => new Skill(row)),
        new SheetDefinition<XianShu, GameData_XianShu_Sheet>("ID", row => new XianShu(row)),
        new SheetDefinition<XianShuParam, GameData_XianShuParam_Sheet>("ID", row => new XianShuParam(row)),
        new SheetDefinition<ZuoQi, GameData_ZuoQi_Sheet>("ID", row => new ZuoQi(row)),
    ];

    /// <summary>The twelve equipment slot sheets, in the order of the slots.</summary>
    public static readonly IReadOnlyList<Type> EquipmentSheets =
    [
        typeof(WuQi),
        typeof(TouKui),
        typeof(YiFu),
        typeof(XueZi),
        typeof(YaoDai),
        typeof(HuWan),
        typeof(BaoZhu),
        typeof(XiangQuan),
        typeof(XinWu),
        typeof(KuiLei),
        typeof(FaQi),
        typeof(MiBao),
    ];

    /// <summary>Position of the sheet whose rows are of the given type, or -1.</summary>
    public static int IndexOf(Type rowType)
    {
        // A linear scan, so the first match wins; RoleLevel gives 1 and WuQi gives 5.
        for (var i = 0; i < All.Count; i++)
        {
            // Types are compared exactly, so a shared base such as ItemRow matches no entry.
            if (All[i].RowType == rowType)
                return i;
        }
        return -1;
    }
}
