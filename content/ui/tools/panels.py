#!/usr/bin/env python3
"""Writes the window templates of the fight, hero-selection, hero-attribute and elixir-exchange
windows in the UI kit's look. Run from the repository root; the output is committed."""
import json
import os

KIT = "Assets/GameMain/QZ/Res/UIKit/"
OUT = "content/ui/Assets/GameMain/QZ/Res/UIPanels/"
LIGHT, GOLD, DARK, JADE = "#F3E6C4", "#F3D27A", "#3A2508", "#F3F7EE"


def rect(size=None, pos=None, amin=None, amax=None, stretch=False, id=None):
    f = {}
    if stretch:
        f.update(AnchorMin=[0, 0], AnchorMax=[1, 1], SizeDelta=[0, 0])
    if amin:
        f["AnchorMin"] = amin
        f["AnchorMax"] = amax or amin
    if size:
        f["SizeDelta"] = size
    if pos:
        f["AnchoredPosition"] = pos
    c = {"type": "RectTransform", "fields": f}
    if id:
        c["id"] = id
    return c


def image(sprite, raycast=True, **extra):
    f = {"Sprite": {"asset": KIT + sprite + ".png"}}
    if not raycast:
        f["RaycastTarget"] = False
    f.update(extra)
    return {"type": "Image", "fields": f}


def node(name, comps, children=(), active=True):
    n = {"name": name, "components": list(comps)}
    if not active:
        n["active"] = False
    if children:
        n["children"] = list(children)
    return n


def text(name, value, size, pos, font=34, color=LIGHT, align="MiddleCenter", amin=None, id=None):
    t = {"type": "Text", "fields": {"Value": value, "FontSize": font, "Alignment": align, "Color": color}}
    if id:
        t["id"] = id
    return node(name, [rect(size, pos, amin), t])


def label(value, font=40, color=DARK):
    return node("Label", [rect(stretch=True), {"type": "Text", "fields": {"Value": value, "FontSize": font, "Alignment": "MiddleCenter", "Color": color, "RaycastTarget": False}}])


def button(name, value, pos, size=(280, 84), kind="btn_gold", amin=None, font=38):
    color = DARK if kind == "btn_gold" else JADE
    return node(name, [rect(list(size), list(pos), amin), image(kind), {"type": "Button", "id": name}], [label(value, font, color)])


def title(value, pos):
    return node("TitlePlate", [rect([440, 96], pos), image("title_plate")], [label(value, 44)])


def dim(name, children, active=False):
    n = node(name, [rect(stretch=True), image("dim")], children, active)
    n["id"] = name
    return n


def dialog(size, children, pos=(0, 0)):
    return node("Panel", [rect(list(size), list(pos)), image("panel_dialog")], children)


def slot(name, pos, size=(240, 360)):
    return node(name, [rect(list(size), list(pos))])


def panel_component(type_name, refs):
    fields = {}
    for key, (kind, target) in refs.items():
        if kind == "list":
            fields[key] = [{"object": t} for t in target]
        elif kind == "textlist":
            fields[key] = [{"component": t} for t in target]
        else:
            fields[key] = {kind: target}
    return {"type": type_name, "fields": fields}


def obj(name, comps, children=(), active=True):
    n = node(name, comps, children, active)
    n["id"] = name
    return n


def write(folder, name, root):
    path = os.path.join(OUT, folder, name + ".prefab")
    with open(path, "w", encoding="utf-8") as f:
        json.dump({"root": root}, f, ensure_ascii=False, indent=1)
        f.write("\n")


def tx(name, value, size, pos, **kw):
    n = text(name, value, size, pos, **kw)
    n["components"][1]["id"] = name
    return n


def fight():
    top = [0.5, 1]
    hud = node("Hud", [rect(stretch=True)], [
        node("PhasePlate", [rect([520, 120], [0, -70], top), image("panel_info")], [
            tx("txJieDuan", "第 1/3 阶段", [480, 50], [0, 22], font=34, color=GOLD),
            tx("txBossTime", "首领降临 03:00", [480, 44], [0, -26], font=30),
        ]),
        obj("lvTf", [rect([300, 70], [180, -60], [0, 1]), image("panel_info")], [
            tx("txLv", "绿灵石 0", [280, 60], [0, 0], font=30, color="#9BE29B")]),
        obj("jingTf", [rect([300, 70], [180, -140], [0, 1]), image("panel_info")], [
            tx("txJing", "金灵石 0", [280, 60], [0, 0], font=30, color=GOLD)]),
        node("XpBar", [rect([900, 30], [0, 40], [0.5, 0]), image("progress_track")], [
            node("Fill", [rect(stretch=True), {"type": "Image", "id": "imgAddJingYan", "fields": {
                "Sprite": {"asset": KIT + "progress_fill.png"}, "RaycastTarget": False, "Type": "Filled",
                "FillMethod": "Horizontal", "FillAmount": 0}}]),
            tx("txJingYanAdd", "0/0", [300, 30], [0, 0], font=24, color=JADE),
        ]),
        tx("txJingYanLv", "Lv.1", [160, 50], [-540, 40], font=34, color=GOLD, amin=[0.5, 0]),
        button("btnReturn", "暂停", [-120, -60], (180, 72), "btn_jade", [1, 1], 34),
        obj("objJoystickHint", [rect([760, 60], [0, -170], top), image("panel_info")], [
            tx("txJoystickHint", "", [740, 50], [0, 0], font=30, color=GOLD)], active=False),
    ])
    skills = obj("ui2", [rect([700, 110], [380, 170], [0, 0])])
    pause = dim("objZanTing", [dialog([760, 720], [
        title("暂 停", [0, 348]),
        button("btnHuiFu", "继续修行", [0, 200], (360, 84)),
        button("btnSetting", "设置", [0, 100], (360, 84), "btn_jade"),
        button("btnShuXing01", "属性与法宝", [0, 0], (360, 84), "btn_jade"),
        button("btnReturnEnd", "离开关卡", [0, -100], (360, 84), "btn_jade"),
        button("btnJoystickPos", "摆放摇杆", [0, -200], (360, 84), "btn_jade"),
        tx("txPauseHint", "Esc/B 继续  方向键选择  Enter/A 确认", [700, 40], [0, -300], font=24, color=GOLD),
    ])])
    attrs = dim("objShuXing01", [
        obj("objShuXing02", [rect([780, 600], [-320, 40])]),
        obj("objFaBao02", [rect([560, 620], [400, 40])]),
        button("btnQiTaShuXing01", "返回", [0, -330], (280, 84), "btn_jade"),
    ])
    cards = dim("objMap3", [
        title("机缘降临", [0, 300]),
        tx("txCardHint", "选择一项提升  方向键选择  Enter/A 确认", [900, 44], [0, 220], font=28, color=GOLD),
        slot("card0", [-300, -20]), slot("card1", [0, -20]), slot("card2", [300, -20]),
    ])
    fabao = dim("objMap4", [
        title("法宝现世", [0, 300]),
        slot("fabao0", [-300, -20], (240, 320)), slot("fabao1", [0, -20], (240, 320)), slot("fabao2", [300, -20], (240, 320)),
        button("btnReturn2", "放弃", [0, -300], (280, 84), "btn_jade"),
    ])
    boss = dim("objMap5", [
        title("首领宝藏", [0, 300]),
        tx("txShuaXing", "绿灵石 0", [600, 44], [0, 220], font=30, color="#9BE29B"),
        slot("boss0", [-300, -20]), slot("boss1", [0, -20]), slot("boss2", [300, -20]),
        button("btnReturnTBoos", "离开", [0, -300], (280, 84), "btn_jade"),
    ])
    result = dim("objMap2", [dialog([820, 660], [
        obj("objShengli", [rect([440, 96], [0, 318]), image("title_plate")], [label("胜 利", 44)]),
        obj("objShiBai", [rect([440, 96], [0, 318]), image("title_plate")], [label("失 败", 44)], active=False),
        tx("txJieSuanCount", "", [700, 330], [0, 80], font=32, align="MiddleLeft"),
        obj("objShiPing", [rect([360, 84], [-190, -220])], [button("btnShiPing", "观看视频 奖励x10", [0, 0], (360, 84), "btn_jade", font=32)]),
        button("btnShengLi", "收下奖励", [190, -220], (320, 84)),
    ])])
    flash = obj("objFlash", [rect(stretch=True), {"type": "Image", "fields": {"Color": "#FFFFFF00", "RaycastTarget": False}}], active=False)
    boss_anim = obj("objAnimBoos", [rect([900, 120], [0, 120])], [text("Label", "首领降临!", [900, 120], [0, 0], font=64, color="#FF6B4A")], active=False)
    refs = {
        "ui1tf": ("object", "ui1"), "ui2TF": ("object", "ui2"),
        "lvTf": ("object", "lvTf"), "jingTf": ("object", "jingTf"),
        "btnReturn": ("component", "btnReturn"), "objZanTing": ("object", "objZanTing"),
        "btnReturnEnd": ("component", "btnReturnEnd"), "btnHuiFu": ("component", "btnHuiFu"),
        "btnShuXing01": ("component", "btnShuXing01"), "btnQiTaShuXing01": ("component", "btnQiTaShuXing01"),
        "objShuXing01": ("object", "objShuXing01"), "objShuXing02": ("object", "objShuXing02"),
        "objMap2": ("object", "objMap2"), "objShengli": ("object", "objShengli"), "objShiBai": ("object", "objShiBai"),
        "btnShengLi": ("component", "btnShengLi"), "btnShiPing": ("component", "btnShiPing"),
        "objShiPing": ("object", "objShiPing"),
        "txBossTime": ("component", "txBossTime"), "txJieDuan": ("component", "txJieDuan"),
        "txJingYanLv": ("component", "txJingYanLv"), "txJingYanAdd": ("component", "txJingYanAdd"),
        "imgAddJingYan": ("component", "imgAddJingYan"), "txJing": ("component", "txJing"), "txLv": ("component", "txLv"),
        "btnReturn2": ("component", "btnReturn2"),
        "objMap3": ("object", "objMap3"), "objSelect3Map": ("list", ["card0", "card1", "card2"]),
        "objMap4": ("object", "objMap4"), "objMap4List": ("list", ["fabao0", "fabao1", "fabao2"]),
        "objMap5": ("object", "objMap5"), "btnReturnTBoos": ("component", "btnReturnTBoos"),
        "txShuaXing": ("component", "txShuaXing"), "objMap5List": ("list", ["boss0", "boss1", "boss2"]),
        "txJieSuanCount": ("component", "txJieSuanCount"), "objAnimBoos": ("object", "objAnimBoos"),
    }
    for n in (cards, fabao, boss):
        for c in n["children"]:
            if c["name"][-1].isdigit():
                c["id"] = c["name"]
    ui1 = obj("ui1", [rect(stretch=True)])
    root = node("UIQZFightAPanel", [rect(stretch=True), panel_component("UIQZFightAPanel", refs)],
                [ui1, hud, skills, flash, boss_anim, pause, attrs, cards, fabao, boss, result])
    write("ui1003", "UIQZFightAPanel", root)


def fix_ids(hud):
    for c in hud["children"]:
        if c.get("id") in ("lvTf", "jingTf"):
            c["components"][0]["id"] = c["id"] + "Rect"


def hero_select():
    refs = {
        "btnReturn": ("component", "btnReturn"), "btnSelectYes": ("component", "btnSelectYes"),
        "tfGrid": ("object", "tfGrid"), "tfUiShowHero": ("object", "tfUiShowHero"),
        "txHeroDis": ("component", "txHeroDis"), "btnQuanBu": ("component", "btnQuanBu"),
        "btnYongYou": ("component", "btnYongYou"), "btnGouMai": ("component", "btnGouMai"),
        "objGouMai": ("object", "objGouMai"), "btnGouMaiNow": ("component", "btnGouMaiNow"),
        "btnGouMaiLiKai": ("component", "btnGouMaiLiKai"),
    }
    grid = node("Grid", [rect([900, 760], [-420, -20]), image("panel_frame")], [
        obj("tfGrid", [rect([860, 720], [0, 0]), {"type": "GridLayout", "fields": {
            "CellSize": [160, 200], "Spacing": [12, 12]}}])])
    show = node("Show", [rect([760, 760], [440, -20]), image("panel_dialog")], [
        obj("tfUiShowHero", [rect([300, 300], [0, 200])], [
            node("imgHero", [rect([260, 260], [0, 0]), {"type": "Image", "id": "imgHero", "fields": {"RaycastTarget": False}}])]),
        tx("txHeroName", "", [600, 50], [0, 20], font=40, color=GOLD),
        tx("txHeroDis", "", [640, 200], [0, -120], font=28, align="UpperLeft"),
        button("btnSelectYes", "出战", [-150, -310], (260, 84)),
        button("btnGouMai", "解锁", [150, -310], (260, 84), "btn_jade"),
    ])
    buy = dim("objGouMai", [dialog([700, 420], [
        title("解锁英雄", [0, 198]),
        tx("txGouMai", "", [620, 140], [0, 40], font=30),
        button("btnGouMaiNow", "确认解锁", [-150, -130], (260, 84)),
        button("btnGouMaiLiKai", "再想想", [150, -130], (260, 84), "btn_jade"),
    ])])
    root = node("UIQZHeroSelectPanel", [rect(stretch=True), image("bg_mountains"), panel_component("UIQZHeroSelectPanel", refs)], [
        text("Title", "选择英雄", [600, 80], [0, -60], font=52, color=GOLD, amin=[0.5, 1]),
        button("btnQuanBu", "全部", [-700, 420], (200, 72), "btn_jade", font=32),
        button("btnYongYou", "已拥有", [-480, 420], (200, 72), "btn_jade", font=32),
        grid, show,
        button("btnReturn", "返回", [-120, -60], (180, 72), "btn_jade", [1, 1], 34),
        buy,
    ])
    write("ui1001", "UIQZHeroSelectPanel", root)


def hero_attrs():
    rows = ["row%02d" % i for i in range(15)]
    refs = {
        "btnReturn": ("component", "btnReturn"), "btnShuXingShengJi": ("component", "btnShuXingShengJi"),
        "btnShuXingYiLan": ("component", "btnShuXingYiLan"), "objSelect01": ("object", "objSelect01"),
        "objSelect02": ("object", "objSelect02"), "txShow1": ("component", "txShow1"), "txShow2": ("component", "txShow2"),
        "objBg01": ("object", "objBg01"), "objBg02": ("object", "objBg02"), "tfUiShowHero": ("object", "tfUiShowHero"),
        "txMsg": ("component", "txMsg"), "txJingLingShi": ("component", "txJingLingShi"),
        "txZhuJiDan": ("component", "txZhuJiDan"), "txYuanYingDan": ("component", "txYuanYingDan"),
        "btnTuPo": ("component", "btnTuPo"), "objAllShuXingAddMap": ("list", rows),
    }
    left = node("Left", [rect([640, 820], [-560, -30]), image("panel_dialog")], [
        obj("tfUiShowHero", [rect([300, 300], [0, 200])], [
            node("imgHero", [rect([260, 260], [0, 0]), {"type": "Image", "id": "imgHero", "fields": {"RaycastTarget": False}}])]),
        tx("txMsg", "", [580, 140], [0, -20], font=30),
        tx("txJingLingShi", "金灵石 0", [560, 44], [0, -130], font=28, color=GOLD),
        tx("txZhuJiDan", "筑基丹 0", [560, 44], [0, -180], font=28),
        tx("txYuanYingDan", "元婴丹 0", [560, 44], [0, -230], font=28),
        button("btnTuPo", "突破", [0, -330], (300, 84)),
    ])
    tabs = [
        button("btnShuXingShengJi", "属性加点", [-120, 430], (260, 76), "btn_jade", font=32),
        button("btnShuXingYiLan", "属性一览", [160, 430], (260, 76), "btn_jade", font=32),
    ]
    points = obj("objBg01", [rect([1100, 820], [320, -30]), image("panel_frame")], [
        obj("objSelect01", [rect([260, 8], [-480, 392]), image("slider_fill", raycast=False)]),
        node("Rows", [rect([1080, 800], [0, 0])], [
            obj(r, [rect([520, 84], [-270 + 540 * (i // 8), 330 - 94 * (i % 8)])]) for i, r in enumerate(rows)]),
    ])
    overview = obj("objBg02", [rect([1100, 820], [320, -30]), image("panel_frame")], [
        obj("objSelect02", [rect([260, 8], [-200, 392]), image("slider_fill", raycast=False)]),
        tx("txShow1", "", [520, 760], [-270, 0], font=28, align="UpperLeft"),
        tx("txShow2", "", [520, 760], [270, 0], font=28, align="UpperLeft"),
    ], active=False)
    root = node("UIQZHeroShuXingPanel", [rect(stretch=True), image("bg_mountains"), panel_component("UIQZHeroShuXingPanel", refs)], [
        text("Title", "英雄修为", [600, 80], [0, -50], font=52, color=GOLD, amin=[0.5, 1]),
        left, points, overview, *tabs,
        button("btnReturn", "返回", [-120, -60], (180, 72), "btn_jade", [1, 1], 34),
    ])
    write("ui1001", "UIQZHeroShuXingPanel", root)


def elixir():
    refs = {
        "btnReturn": ("component", "btnReturn"), "txJingLingShiCount": ("component", "txJingLingShiCount"),
        "txZhuJiDanCount": ("component", "txZhuJiDanCount"), "txYuanYingDanCount": ("component", "txYuanYingDanCount"),
        "btnZhuJiDanAdd": ("component", "btnZhuJiDanAdd"), "btnZhuJiDanJian": ("component", "btnZhuJiDanJian"),
        "btnYuanYingDanAdd": ("component", "btnYuanYingDanAdd"), "btnYuanYingDanJian": ("component", "btnYuanYingDanJian"),
    }

    def row(key, name, price, y):
        return node(key + "Row", [rect([840, 120], [0, y]), image("panel_info")], [
            text("Name", name, [200, 60], [-300, 0], font=36, color=GOLD),
            tx("tx" + key + "Count", name + " 0", [260, 50], [-80, 20], font=28),
            text("Price", "每颗 " + price + " 金灵石", [260, 40], [-80, -28], font=24),
            button("btn" + key + "Jian", "兑换1颗", [150, 0], (200, 76), "btn_jade", font=30),
            button("btn" + key + "Add", "兑换10颗", [360, 0], (200, 76), font=30),
        ])

    root = node("UIQZDanYaoDuiHuanPanel", [rect(stretch=True), image("dim"), panel_component("UIQZDanYaoDuiHuanPanel", refs)], [
        dialog([960, 640], [
            title("丹药兑换", [0, 298]),
            tx("txJingLingShiCount", "金灵石 0", [800, 60], [0, 180], font=36, color=GOLD),
            row("ZhuJiDan", "筑基丹", "100", 50),
            row("YuanYingDan", "元婴丹", "300", -90),
            button("btnReturn", "返回", [0, -240], (280, 84), "btn_jade"),
        ]),
    ])
    write("ui1001", "UIQZDanYaoDuiHuanPanel", root)


def home():
    src = os.path.join(OUT, "ui1001", "UIQZHomeAPanel.prefab")
    with open(src, encoding="utf-8") as f:
        old = json.load(f)["root"]
    keep = {c["name"]: c for c in old["children"]}
    info = keep["Info"]
    diffs = []
    for i in range(8):
        name = "btnFight%02d" % (i + 1)
        x, y = -330 + 220 * (i % 4), -40 - 110 * (i // 4)
        diffs.append(node(name, [rect([200, 90], [x, y]), image("btn_jade"), {"type": "Button", "id": name},
                                 {"type": "BtnNanDuMono", "fields": {"btnSelect": {"component": name}, "txNanDu": {"component": name + "Tx"},
                                                                      "objSuo": {"object": name + "Suo"}, "objBuSuo": {"object": name + "BuSuo"}}}], [
            obj(name + "BuSuo", [rect(stretch=True)], [node("Tx", [rect(stretch=True), {"type": "Text", "id": name + "Tx", "fields": {
                "Value": "难度", "FontSize": 28, "Alignment": "MiddleCenter", "Color": JADE, "RaycastTarget": False}}])]),
            obj(name + "Suo", [rect(stretch=True), image("dim", raycast=False)], [label("未解锁", 26, "#9A9A9A")]),
            obj(name + "Sel", [rect([200, 8], [0, -50]), image("slider_fill", raycast=False)], active=False),
        ]))
    fight = dim("objFight", [dialog([1000, 760], [
        title("选择关卡", [0, 358]),
        obj("imgGKFrame", [rect([520, 200], [0, 200]), image("panel_frame")], [
            node("imgGK", [rect([500, 180], [0, 0]), {"type": "Image", "id": "imgGK", "fields": {"RaycastTarget": False}}]),
        ]),
        tx("txGKName", "关卡", [600, 60], [0, 60], font=40, color=GOLD),
        button("btnZuo", "<", [-380, 200], (100, 100), "btn_jade", font=48),
        button("btnYou", ">", [380, 200], (100, 100), "btn_jade", font=48),
        node("objNanDu", [rect([900, 240], [0, -20])], diffs),
        button("btnCGK", "开始挑战", [-170, -300], (300, 90)),
        button("btnColseFight", "返回", [170, -300], (300, 90), "btn_jade"),
    ])])
    fight["children"][0]["children"][5]["id"] = "objNanDu"
    cdk = dim("objCDK", [dialog([820, 520], [
        title("兑换码", [0, 248]),
        node("inpCDK", [rect([600, 80], [0, 90]), image("input_bg"), {"type": "InputField", "id": "inpCDK", "fields": {
            "TextComponent": {"component": "inpCDKText"}, "Placeholder": {"component": "inpCDKHint"}, "characterLimit": 32}}], [
            node("Placeholder", [rect(stretch=True), {"type": "Text", "id": "inpCDKHint", "fields": {
                "Value": "请输入兑换码", "FontSize": 32, "Alignment": "MiddleCenter", "Color": "#8C8C8C", "RaycastTarget": False}}]),
            node("Text", [rect(stretch=True), {"type": "Text", "id": "inpCDKText", "fields": {
                "Value": "", "FontSize": 32, "Alignment": "MiddleCenter", "Color": DARK, "RaycastTarget": False}}]),
        ]),
        button("btnCDKZhanTie", "粘贴", [-150, -20], (220, 76), "btn_jade", font=32),
        button("btnCDKQingLi", "清空", [150, -20], (220, 76), "btn_jade", font=32),
        button("btnLingQu", "兑换", [-150, -150], (260, 84)),
        button("btnCDKClose", "返回", [150, -150], (260, 84), "btn_jade"),
    ])])
    days = [button("btnDay%d" % d, "第%s天" % "一二三四五六七"[d - 1], [-330 + 220 * ((d - 1) % 4), 80 - 120 * ((d - 1) // 4)], (200, 96), "btn_gold", font=32) for d in range(1, 8)]
    qiri = dim("objQiRi", [dialog([1000, 560], [
        title("七日登录", [0, 268]),
        text("Hint", "每日登录可领取金灵石,每天一次", [800, 50], [0, 180], font=28, color=GOLD),
        *days,
        button("btnQiRiClose", "返回", [330, -160], (200, 96), "btn_jade", font=32),
    ])])
    stones = node("Stones", [rect([560, 80], [310, -210], [0, 1]), image("panel_info")], [
        tx("txStones", "金灵石 0", [520, 60], [0, 0], font=32, color=GOLD)])
    # The middle of the screen stays open: the shared home map with the heroes shows through.
    bottom = [0.5, 0]
    hub = node("objHome", [rect(stretch=True)], [
        node("TitlePlate", [rect([440, 96], [0, -70], [0.5, 1]), image("title_plate")], [label("洞 府", 48)]),
        node("HeroPlate", [rect([760, 64], [0, -160], [0.5, 1]), image("panel_info")], [tx("txHero", "", [720, 56], [0, 0], font=32)]),
        text("Hint", "WASD / 方向键 / 拖动 行走   Tab 切换按钮", [900, 44], [0, 190], font=26, color=LIGHT, amin=bottom),
        button("btnSelectHero", "英雄", [-680, 90], (240, 96), "btn_jade", amin=bottom),
        button("btnCheckXiuWei", "修为", [-420, 90], (240, 96), "btn_jade", amin=bottom),
        button("btnDanYao", "丹药", [-160, 90], (240, 96), "btn_jade", amin=bottom),
        button("btnSetCDK", "兑换码", [100, 90], (240, 96), "btn_jade", amin=bottom),
        button("btnQiRi", "七日礼", [360, 90], (240, 96), "btn_jade", amin=bottom),
        button("btnFight", "开始修炼", [-240, 100], (380, 110), amin=[1, 0]),
    ])
    hub["id"] = "objHome"
    # Shown while the fixed joystick is being placed: a click on the map puts it there.
    set_pos = obj("objSetPos", [rect([820, 150], [0, -290], [0.5, 1]), image("panel_info")], [
        tx("txDaoJishi", "", [560, 120], [-110, 0], font=30, color=GOLD),
        button("btnCloseSetPos", "取消", [290, 0], (180, 76), "btn_jade", font=32),
    ], active=False)
    set_pos_button = button("btnSetPos", "摆放摇杆", [-150, -250], (220, 76), "btn_jade", amin=[1, 1], font=32)
    refs = {
        "objFight": ("object", "objFight"), "objHome": ("object", "objHome"), "btnFight": ("component", "btnFight"),
        "btnColseFight": ("component", "btnColseFight"), "btnCloseHome": ("component", "btnCloseHome"),
        "btnSelectHero": ("component", "btnSelectHero"), "btnCheckXiuWei": ("component", "btnCheckXiuWei"),
        "objNanDu": ("object", "objNanDu"), "imgGK": ("component", "imgGK"), "txGKName": ("component", "txGKName"),
        "btnCGK": ("component", "btnCGK"), "btnZuo": ("component", "btnZuo"), "btnYou": ("component", "btnYou"),
        "btnSetCDK": ("component", "btnSetCDK"), "objCDK": ("object", "objCDK"), "btnCDKClose": ("component", "btnCDKClose"),
        "btnCDKQingLi": ("component", "btnCDKQingLi"), "btnCDKZhanTie": ("component", "btnCDKZhanTie"),
        "btnLingQu": ("component", "btnLingQu"), "inpCDK": ("component", "inpCDK"), "btnMusic": ("component", "btnMusic"),
        "btnSetPos": ("component", "btnSetPos"), "btnCloseSetPos": ("component", "btnCloseSetPos"),
        "objSetPos": ("object", "objSetPos"), "txDaoJishi": ("component", "txDaoJishi"),
    }
    for i in range(8):
        refs["btnFight%02d" % (i + 1)] = ("component", "btnFight%02d" % (i + 1))
    root_rect = next(c for c in old["components"] if c["type"] == "RectTransform")
    root = node("UIQZHomeAPanel", [root_rect, panel_component("UIQZHomeAPanel", refs)],
                [info, stones, hub, keep["btnMusic"], keep["btnCloseHome"], set_pos_button, set_pos, fight, cdk, qiri])
    write("ui1001", "UIQZHomeAPanel", root)


def toggle(name, value, pos):
    return node(name, [rect([300, 56], pos), {"type": "Image", "fields": {"Color": "#00000000"}},
                       {"type": "Toggle", "id": name, "fields": {"Graphic": {"component": name + "Check"}}}], [
        node("Box", [rect([44, 44], [22, 0], [0, 0.5]), image("toggle_box")], [
            node("Check", [rect(stretch=True), {"type": "Image", "id": name + "Check", "fields": {
                "RaycastTarget": False, "Sprite": {"asset": KIT + "toggle_check.png"}}}])]),
        node("Label", [{"type": "RectTransform", "fields": {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-60, 0], "AnchoredPosition": [30, 0]}},
                       {"type": "Text", "fields": {"Value": value, "FontSize": 32, "Alignment": "MiddleLeft", "Color": LIGHT}}]),
    ])


def settings():
    src = os.path.join(OUT, "ui1004", "UISettingPanel.prefab")
    with open(src, encoding="utf-8") as f:
        root = json.load(f)["root"]
    panel = next(c for c in root["children"] if c["name"] == "Panel")
    if any(c["name"] == "togFullScreen" for c in panel["children"]):
        if not any(c["name"] == "togJoystickFixed" for c in panel["children"]):
            panel["children"].append(toggle("togJoystickFixed", "固定摇杆", [180, -180]))
            write("ui1004", "UISettingPanel", root)
        return
    panel["components"][0]["fields"]["SizeDelta"] = [760, 900]
    for c in panel["children"]:
        f = c["components"][0]["fields"]
        x, y = f.get("AnchoredPosition", [0, 0])
        if c["name"] == "TitlePlate":
            f["AnchoredPosition"] = [x, 438]
        elif c["name"] in ("btnSave", "btnOver"):
            f["AnchoredPosition"] = [x, -370]
        else:
            f["AnchoredPosition"] = [x, y + 170]
    panel["children"] += [
        toggle("togFullScreen", "全屏", [-180, -20]), toggle("togVSync", "垂直同步", [180, -20]),
        toggle("togShangHai", "伤害数字", [-180, -100]), toggle("togShake", "屏幕震动", [180, -100]),
        toggle("togFlash", "闪光效果", [-180, -180]), toggle("togJoystickFixed", "固定摇杆", [180, -180]),
        button("btnDensity", "特效密度: 高", [0, -265], (420, 76), "btn_jade", font=32),
    ]
    write("ui1004", "UISettingPanel", root)


if __name__ == "__main__":
    os.makedirs(OUT + "ui1003", exist_ok=True)
    fight()
    hero_select()
    hero_attrs()
    elixir()
    home()
    settings()
