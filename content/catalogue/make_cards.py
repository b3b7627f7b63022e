#!/usr/bin/env python3
"""Writes the shipped card catalogue (cards.json) and its developer table (README.md).

The designs live here as readable Python; cards.json is what the game loads. After changing a design, run
`python3 content/catalogue/make_cards.py` from the repository root and commit both outputs.

Every record is written with all of its fields, keys in declaration order and enumerations as integers.
"""

import json
import pathlib

HERE = pathlib.Path(__file__).resolve().parent

# --- enumerations (numbers are part of the file format) ------------------------------------------------------------

ZONE = {"All": 0, "Deck": 1, "Hand": 2, "Battlefield": 3, "Graveyard": 4}
TRIGGER_AT = {"Owner": 0, "NotOwner": 1, "ActionOwner": 2, "ActionNotOwner": 3}
TRIGGER_TURN = {"All": 0, "Owner": 1, "NotOwner": 2}
ACTION_TYPE = {"Active": 0, "Passive": 1}
TRIGGER_BY = {"Self": 0, "All": 1, "Other": 2}
SIDE = {"All": 0, "Friendly": 1, "Opponent": 2, "ActionOwner": 3, "ActionNotOwner": 4}
INDIVID = {"All": 0, "Other": 1, "Self": 2}
CARD_TYPE = {"All": 0, "Monster": 1, "Spell": 2, "Counter": 3, "Enchant": 4, "Empower": 5, "Support": 6}
EVENT = {
    "OnBattlefield": 0, "OnGraveyard": 1, "OnHand": 2, "OnDeck": 3, "OnAttack": 4,
    "OnDealDamagePlayer": 5, "OnDealDamageMonster": 6, "OnBeginTurn": 7, "OnEndTurn": 8,
}
LIMIT = {"None": 0, "Constant": 1}
SELECT_COUNT = {"SelectEqualToNumber": 0, "SelectUntilLimitAtNumber": 1}
SELECT = {
    "Card": 0, "MonsterPos": 1, "SupportPos": 2, "SpellPos": 3,
    "Player": 4, "CardAndPlayer": 5, "LastBattlefieldPos": 6,
}
COMPARE = {"NumberOfType": 0, "VersusOpponentMonster": 1}
LOGIC = {"Less": 0, "More": 1, "Equal": 2}
CARD_SIDE = {"All": 0, "Friendly": 1, "Opponent": 2}
MAGNITUDE = {"Constant": 0, "DependOn": 1, "VersusOpponentMonster": 2}

# Status durations, as the second number of an "AddStatus" action.
PERMANENT, UNTIL_SOURCE_DESTROY, END_THIS_TURN, END_OWNER_CARD_TURN = 0, 1, 2, 3

# --- magnitudes and conditions -------------------------------------------------------------------------------------


def magnitude(kind="Constant", constant=0, zone="", ctype="", include_self=True, side="All", factor=1, versus=1):
    return {
        "magnitueType": MAGNITUDE[kind],
        "constantNumber": constant,
        "dependOnZone": zone,
        "dependOnType": ctype,
        "includeSelf": include_self,
        "dependOnSide": CARD_SIDE[side],
        "dependOnMultiplyWithNumber": factor,
        "versusOpponentMonsterWithNumber": versus,
    }


def const(n):
    return magnitude(constant=n)


def count_of(zone, ctype, side, factor=1, include_self=True):
    """Number of cards of a type in a zone, seen from the owner card, times a factor."""
    return magnitude("DependOn", zone=zone, ctype=ctype, side=side, factor=factor, include_self=include_self)


def while_facing(n):
    """n while an opposing monster stands in the slot facing the owner card, else 0."""
    return magnitude("VersusOpponentMonster", versus=n)


def count_condition(ctype, zone, side, logic, n, include_self=False):
    """Passes when n compares with the count as named: Less means n < count, More means n > count."""
    return {
        "conditionCompareType": COMPARE["NumberOfType"],
        "detail": ctype,
        "zone": zone,
        "conditionSide": CARD_SIDE[side],
        "includeSelf": include_self,
        "conditionLogicType": LOGIC[logic],
        "magnitue": n,
    }


def facing_condition():
    return {
        "conditionCompareType": COMPARE["VersusOpponentMonster"],
        "detail": "",
        "zone": "",
        "conditionSide": CARD_SIDE["All"],
        "includeSelf": False,
        "conditionLogicType": LOGIC["Equal"],
        "magnitue": 0,
    }


# --- target specifications -----------------------------------------------------------------------------------------


def target(kind="Card", side="All", n=1, choose=False, limited=True, random=True, up_to=False, individ="All",
           zone="Battlefield", last_zone="All", ctype="All", in_column=False):
    return {
        "selectable": choose,
        "limitNumberOfTarget": limited,
        "randomTargetWhenNotSelectable": random,
        "selectNumberOfTargetType": SELECT_COUNT["SelectUntilLimitAtNumber" if up_to else "SelectEqualToNumber"],
        "targetSelectType": SELECT[kind],
        "TargetNumberOfTarget": n if isinstance(n, dict) else const(n),
        "targetSide": SIDE[side],
        "targetCardIndividType": INDIVID[individ],
        "CardZone": ZONE[zone],
        "CardLastZone": ZONE[last_zone],
        "targetCardType": CARD_TYPE[ctype],
        "targetCardInEffectField": in_column,
        "withStatusList": [],
    }


def itself(ctype):
    """The owner card, taken automatically."""
    return target(side="Friendly", individ="Self", ctype=ctype)


def chosen(side, ctype="Monster", n=1, **kw):
    """Cards on the battlefield that the processing player chooses."""
    return target(side=side, ctype=ctype, n=n, choose=True, **kw)


def every(side, ctype="Monster"):
    """Every matching card on the battlefield, taken automatically."""
    return target(side=side, ctype=ctype, n=5, limited=False)


def random_cards(side, ctype="All", n=1, zone="Battlefield"):
    return target(side=side, ctype=ctype, n=n, zone=zone)


def player(side):
    return target("Player", side=side)


def in_column(side, ctype="Monster"):
    """The card of that side standing in the owner card's column (an empowerment's or a monster's line)."""
    return target(side=side, ctype=ctype, in_column=True)


def free_slot(kind, side, n=1):
    return target(kind, side=side, n=n)


# --- effect records ------------------------------------------------------------------------------------------------


def effect(action, detail="", numbers=(), tgt=None, events=(), by="Self", at="Owner", turn="All", side="All",
           in_zone="Battlefield", last_zone="All", card_in_zone="All", card_last_zone="All", card_type="All",
           ref="", call_next="", limit=None, require_target=False, by_counter=False, conditions=(), passive=False):
    return {
        "RequireTargetToActive": require_target,
        "TriggerByEffectCall": bool(ref),
        "TriggerByCounter": by_counter,
        "TriggerInZone": ZONE[in_zone],
        "TriggerLastZone": ZONE[last_zone],
        "TriggerAt": TRIGGER_AT[at],
        "TriggerTurn": TRIGGER_TURN[turn],
        "TriggerEvent": [EVENT[e] for e in events],
        "TriggerBy": TRIGGER_BY[by],
        "TriggerSide": SIDE[side],
        "TriggerCardInZone": ZONE[card_in_zone],
        "TriggerCardLastZone": ZONE[card_last_zone],
        "TriggerCardType": CARD_TYPE[card_type],
        "EffectRefCallID": ref,
        "CallNextEffectRefCallID": call_next,
        "limitNumberOfActivate": LIMIT["Constant" if limit else "None"],
        "NumberOfLimitActivate": limit or 1,
        "May": False,
        "TargetEffect": tgt if tgt is not None else target(),
        "conditionList": list(conditions),
        "Action": action,
        "ActionType": ACTION_TYPE["Passive" if passive else "Active"],
        "ActionDetail": detail,
        "TargetMagnitueList": [m if isinstance(m, dict) else const(m) for m in numbers],
    }


def on_arrival(action, detail, numbers, tgt, **kw):
    """When the owner card enters the battlefield (cast from the hand, created, or returned)."""
    return effect(action, detail, numbers, tgt, events=["OnBattlefield"], **kw)


def keyword(status, amount=0, duration=PERMANENT):
    """A monster's printed keyword: the status it gives itself on arrival."""
    return on_arrival("AddStatus", status, [amount, duration], itself("Monster"), passive=True)


def at_my_turn_start(action, detail, numbers, tgt, **kw):
    # Turn events carry no card, so TriggerBy must not stay at Self.
    return effect(action, detail, numbers, tgt, events=["OnBeginTurn"], by="All", side="Friendly", **kw)


def at_my_turn_end(action, detail, numbers, tgt, **kw):
    return effect(action, detail, numbers, tgt, events=["OnEndTurn"], by="All", turn="Owner", **kw)


def on_leaving_for_graveyard(action, detail, numbers, tgt, **kw):
    """When the owner card goes from the battlefield to the graveyard."""
    return effect(action, detail, numbers, tgt, events=["OnGraveyard"], in_zone="Graveyard", last_zone="Battlefield",
                  **kw)


def when_friendly_monster_dies(action, detail, numbers, tgt, **kw):
    return effect(action, detail, numbers, tgt, events=["OnGraveyard"], by="Other", side="Friendly",
                  card_type="Monster", card_last_zone="Battlefield", **kw)


def called(ref, action, detail, numbers, tgt, **kw):
    """A link of a call chain: started only by a "CallEffect" naming it, never by an event."""
    return effect(action, detail, numbers, tgt, in_zone="All", ref=ref, **kw)


def counter_watch(code):
    """A counter's arrival: it marks itself with what it answers."""
    return on_arrival("AddStatus", "CounterCast", [code, PERMANENT], itself("Counter"), passive=True)


def counter_follow_up(ref):
    """Names the effect that runs after this counter has answered a cast. It sends no action of its own: the counter
    check reads only its call name and its TriggerAt (which side runs the follow-up)."""
    return effect("", "", (), itself("Counter"), by_counter=True, call_next=ref)


# --- designs -------------------------------------------------------------------------------------------------------

CARDS = []


def card(ref, ctype, name, rarity, mana, atk, hp, text, flavour, summary, effects=(), minion=False):
    CARDS.append({
        "record": {
            "RefID": ref,
            "ImageFolder": "cards",
            "ImageName": ref,
            "Type": ctype,
            "Name": name,
            "Rarity": rarity,
            "Mana": mana,
            "ATK": atk,
            "HP": hp,
            "Text_TH": text,
            "TextDetail_TH": flavour,
            "Minion": minion,
            "effectData": list(effects),
        },
        "summary": summary,
    })


def monster(ref, name, rarity, mana, atk, hp, text, flavour, summary, *effects, minion=False):
    card(ref, "Monster", name, rarity, mana, atk, hp, text, flavour, summary, effects, minion)


def support(ctype, ref, name, rarity, mana, text, flavour, summary, *effects, minion=False):
    card(ref, ctype, name, rarity, mana, 0, 0, text, flavour, summary, effects, minion)


VANILLA = "ไม่มีความสามารถพิเศษ"
FAST = "เร็ว: การ์ดนี้โจมตีได้ตั้งแต่เทิร์นที่ลงสนาม"
PENETRATE = ("ทะลวง: เมื่อการ์ดนี้โจมตีนักสู้ ความเสียหายส่วนที่เกินพลังชีวิตของนักสู้นั้น"
             "จะตกแก่ผู้เล่นฝ่ายตรงข้ามด้วย")
MINION_TOKEN = "0079"
HAUNT_TOKEN = "0080"

# Monsters

monster("0001", "ลูกหมาป่า", "c", 1, 2, 1, VANILLA,
        "ตัวยังเล็ก แต่เขี้ยวคมพอจะฝากรอยไว้ให้จำ", "vanilla")

monster("0002", "นกกระจิบสายฟ้า", "c", 1, 1, 1, FAST,
        "เห็นแสงวาบเมื่อไร มันก็จิกถึงตัวแล้ว", "Fast",
        keyword("Fast"))

monster("0003", "ภูตไฟ", "c", 1, 1, 1,
        "เมื่อการ์ดนี้ถูกส่งจากสนามลงสุสาน: ทำความเสียหาย 1 หน่วยแก่ผู้เล่นฝ่ายตรงข้าม",
        "ดับไปหนึ่งดวง ก็ยังทิ้งประกายไฟไว้ให้ร้อนมือ", "dies: 1 damage to the opponent",
        on_leaving_for_graveyard("DealDamage", "Spell", [1], player("Opponent")))

monster("0004", "เด็กเลี้ยงควาย", "c", 1, 1, 1,
        "เมื่อลงสนาม: ได้รับมานา 1 หน่วยในเทิร์นนี้",
        "ตื่นก่อนไก่ ต้อนควายออกทุ่งได้ทันแสงแรก", "arrives: gain 1 mana",
        on_arrival("AddMana", "", [1], player("Friendly")))

monster("0005", "พรานป่า", "c", 2, 2, 1,
        "เมื่อลงสนาม: ทำความเสียหาย 1 หน่วยแก่นักสู้ฝ่ายตรงข้าม 1 ใบ",
        "ลูกดอกอาบยางไม้ ไม่เคยพลาดเป้าในป่าลึก", "arrives: 1 damage to a chosen opposing monster",
        on_arrival("DealDamage", "Spell", [1], chosen("Opponent")))

monster("0006", "หมอยาสมุนไพร", "c", 2, 1, 3,
        "เมื่อลงสนาม: ฟื้นพลังชีวิตผู้เล่นฝ่ายเรา 2 หน่วย",
        "ใบไม้ในย่ามนั้น รักษาได้ทั้งแผลกายและแผลใจ", "arrives: heal you 2",
        on_arrival("HealPlayer", "", [2], player("Friendly")))

monster("0007", "ทหารโล่หนาม", "c", 2, 1, 3,
        "สวนกลับ: เมื่อการ์ดนี้ถูกโจมตี ทำความเสียหายเท่ากับพลังโจมตีของการ์ดนี้คืนแก่นักสู้ที่โจมตี",
        "ใครผลักโล่นี้ ก็จะได้หนามกลับไปเต็มมือ", "StrikeBack",
        keyword("StrikeBack"))

monster("0008", "งูเห่าดำ", "u", 2, 1, 2,
        "พิษร้าย: นักสู้ที่ถูกการ์ดนี้โจมตีจะติดพิษ และถูกส่งลงสุสานเมื่อจบเทิร์นของเจ้าของ",
        "ฉกเพียงครั้งเดียว ที่เหลือปล่อยให้พิษทำงาน", "Poisonous",
        keyword("Poisonous"))

monster("0009", "ภูตหมอก", "c", 2, 2, 2,
        "ล่องหน: การ์ดนี้ไม่ตกเป็นเป้าหมายของเอฟเฟกต์จากการ์ดอื่น",
        "คว้าเท่าไรก็คว้าได้แต่ไอเย็นของหมอกยามเช้า", "CannotBeTarget",
        keyword("CannotBeTarget"))

monster("0010", "หัวขโมยตลาดน้ำ", "u", 2, 2, 1,
        "เมื่อการ์ดนี้โจมตีผู้เล่นฝ่ายตรงข้ามโดยตรง: สุ่มการ์ด 1 ใบจากกองการ์ดของคุณขึ้นมือ",
        "พายเรือเข้ามาช้า ๆ แล้วหายไปพร้อมของดีทั้งลำ", "hits the opponent: draw a random card",
        effect("ChangeZone", "Hand", (), random_cards("Friendly", zone="Deck"), events=["OnDealDamagePlayer"]))

monster("0011", "อีกาสุสาน", "c", 2, 1, 2,
        "เมื่อนักสู้ฝ่ายเราใบอื่นถูกส่งจากสนามลงสุสาน: การ์ดนี้ได้รับ +1/+1 ถาวร (1 ครั้งต่อเทิร์น)",
        "ที่ใดมีการสูญเสีย ที่นั่นมีเสียงกาดังก้อง", "grows +1/+1 when an ally dies, once a turn",
        when_friendly_monster_dies("AddAttribute", "Permanent:Stack", [1, 1], itself("Monster"), limit=1))

monster("0012", "ทหารหอกยาว", "c", 2, 2, 2,
        "เมื่อเริ่มเทิร์นของคุณ: ถ้ามีนักสู้ฝ่ายตรงข้ามอยู่ตรงข้ามการ์ดนี้ ทำความเสียหาย 1 หน่วยแก่นักสู้นั้น",
        "หอกยาวกว่า จึงได้แทงก่อนเสมอ", "your turn starts: 1 damage to the facing monster",
        at_my_turn_start("DealDamage", "Spell", [1], in_column("Opponent"), turn="Owner", require_target=True,
                         conditions=[facing_condition()]))

monster("0013", "ม้าเร็วส่งสาร", "c", 2, 2, 1,
        "เมื่อลงสนาม: ถ้าคุณมีนักสู้ในมือน้อยกว่า 2 ใบ สุ่มนักสู้ 1 ใบจากกองการ์ดของคุณขึ้นมือ",
        "สารด่วนจากแนวหน้า: ส่งกำลังเสริมมาเดี๋ยวนี้", "arrives: fetch a monster if you hold fewer than 2",
        on_arrival("ChangeZone", "Hand", (), random_cards("Friendly", "Monster", zone="Deck"),
                   conditions=[count_condition("Monster", "Hand", "Friendly", "More", 2)]))

monster("0014", "ควายเหล็ก", "c", 3, 3, 4, VANILLA,
        "ไถนาได้ทั้งวัน ลุยศึกได้ทั้งคืน", "vanilla")

monster("0015", "นักธนูหมู่บ้าน", "c", 3, 2, 3,
        "เมื่อลงสนาม: เลือกนักสู้ฝ่ายตรงข้ามได้สูงสุด 2 ใบ ทำความเสียหาย 1 หน่วยแก่แต่ละใบ",
        "ลูกศรสองดอกในคราวเดียว ฝึกมาตั้งแต่ยังเด็ก", "arrives: 1 damage to up to 2 opposing monsters",
        on_arrival("DealDamage", "Spell", [1], chosen("Opponent", n=2, up_to=True)))

monster("0016", "กระสือ", "u", 3, 2, 3,
        "ข่มขวัญ 2: นักสู้ฝ่ายตรงข้ามที่อยู่ตรงข้ามการ์ดนี้มีพลังชีวิตลดลง 2 หน่วย (ไม่ต่ำกว่า 1)",
        "แสงวูบวาบกลางดึก ทำให้ใจคนกล้าสั่นได้", "Depression 2",
        keyword("Depression", 2))

monster("0017", "ยามประตูเมือง", "u", 3, 1, 4,
        "ปกป้อง: ความเสียหายที่ผู้เล่นฝ่ายเราจะได้รับ จะตกที่การ์ดนี้แทน",
        "ผ่านประตูนี้ไปได้ ต้องข้ามศพข้าไปก่อน", "ProtectPlayerLife",
        keyword("ProtectPlayerLife"))

monster("0018", "เต่าหินผา", "c", 3, 1, 5,
        "เกราะ 2: ความเสียหายที่การ์ดนี้ได้รับจากการถูกโจมตีลดลง 2 หน่วย",
        "ช้าแต่มั่นคง กระดองนี้ผ่านมาแล้วร้อยศึก", "Reduce 2",
        keyword("Reduce", 2))

monster("0019", "นางพรายเสน่ห์", "u", 3, 2, 3,
        "มนตร์เสน่ห์: เมื่อการ์ดนี้โจมตีนักสู้ นักสู้นั้นติดสถานะสับสน โจมตีไม่ได้จนจบเทิร์นถัดไปของเจ้าของ",
        "เสียงเพลงจากริมน้ำ ทำให้นักรบลืมแม้แต่ดาบในมือ", "Bewitch",
        keyword("Bewitch"))

monster("0020", "เสือทะลวงไพร", "c", 3, 3, 2, PENETRATE,
        "ดงหนามหรือแนวโล่ ก็ขวางกรงเล็บนี้ไม่อยู่", "Penetrate",
        keyword("Penetrate"))

monster("0021", "ผู้เรียกสมุน", "u", 3, 1, 2,
        "เมื่อลงสนาม: สร้าง \"ลูกสมุน\" (นักสู้ 1/1) ในช่องนักสู้ว่างฝ่ายเรา 2 ช่อง (สุ่มช่อง)",
        "เป่านกหวีดครั้งเดียว ลูกน้องก็วิ่งมาครบ", "arrives: two 1/1 tokens for you",
        on_arrival("CreateMonster", MINION_TOKEN + ":My", (), free_slot("MonsterPos", "Friendly", 2)))

monster("0022", "ช้างป่าคลั่ง", "c", 3, 4, 4,
        "เมื่อลงสนาม: สร้าง \"ลูกสมุน\" (นักสู้ 1/1) ให้ฝ่ายตรงข้าม 1 ใบ ในช่องนักสู้ว่างของฝ่ายตรงข้าม (สุ่มช่อง)",
        "พังทุกสิ่งที่ขวางหน้า แม้กระทั่งรั้วที่ขังศัตรูไว้", "arrives: a 1/1 token for the opponent",
        on_arrival("CreateMonster", MINION_TOKEN + ":Op", (), free_slot("MonsterPos", "Opponent")))

monster("0023", "นักมวยคาดเชือก", "c", 3, 2, 3,
        "เมื่อลงสนาม: ถ้ามีนักสู้ฝ่ายตรงข้ามอยู่ตรงข้ามการ์ดนี้ การ์ดนี้ได้รับ +2/+0 ถาวร",
        "ไหว้ครูเสร็จ ก็พร้อมออกอาวุธทั้งแปด", "arrives facing a monster: +2/+0",
        on_arrival("AddAttribute", "Permanent:NoStack", [while_facing(2), 0], itself("Monster")))

monster("0024", "หัวหน้าฝูงหมาป่า", "u", 3, 2, 3,
        "เมื่อลงสนาม: ถ้าฝ่ายเรามีนักสู้ใบอื่นบนสนามอย่างน้อย 2 ใบ การ์ดนี้ได้รับ +2/+2 ถาวร",
        "หมาป่าตัวเดียวน่ากลัว แต่ทั้งฝูงนั้นน่าสะพรึง", "arrives with 2+ allies: +2/+2",
        on_arrival("AddAttribute", "Permanent:Stack", [2, 2], itself("Monster"),
                   conditions=[count_condition("Monster", "Battlefield", "Friendly", "Less", 1)]))

monster("0025", "นักฆ่าเงา", "r", 4, 3, 2,
        "สังหาร: เมื่อการ์ดนี้โจมตีนักสู้ ความเสียหายที่ทำจะเท่ากับพลังชีวิตของนักสู้นั้นเสมอ",
        "ไม่มีใครเห็นใบมีด เห็นแต่เงาที่ผ่านไป", "Assasinate",
        keyword("Assasinate"))

monster("0026", "อัศวินโล่เงิน", "c", 4, 4, 5, VANILLA,
        "โล่เงินขัดเงาวับ สะท้อนแสงแดดจนศัตรูตาพร่า", "vanilla")

monster("0027", "ครุฑเหินลม", "u", 4, 3, 3,
        FAST + "\nเมื่อการ์ดนี้โจมตี: ทำความเสียหาย 1 หน่วยแก่ผู้เล่นฝ่ายตรงข้าม",
        "ปีกกระพือครั้งเดียว ลมก็หอบฝุ่นตลบไปทั้งสนาม", "Fast; attacks: 1 damage to the opponent",
        keyword("Fast"),
        effect("DealDamage", "Spell", [1], player("Opponent"), events=["OnAttack"]))

monster("0028", "จอมทัพ", "r", 4, 1, 1,
        "พลังโจมตีของการ์ดนี้เท่ากับจำนวนนักสู้ฝ่ายเราบนสนาม และพลังชีวิตเท่ากับสองเท่าของจำนวนนั้น "
        "(คำนวณใหม่ทุกครั้งที่นักสู้ฝ่ายเราลงสนามหรือลงสุสาน)",
        "แม่ทัพที่ดี แข็งแกร่งเท่ากับกองทัพที่ยืนเคียงข้าง", "becomes X/2X, X = your monsters on the field",
        effect("EqualAttribute", "Permanent:NoStack",
               [count_of("Battlefield", "Monster", "Friendly"), count_of("Battlefield", "Monster", "Friendly", 2)],
               itself("Monster"), events=["OnBattlefield", "OnGraveyard"], by="All", side="Friendly",
               card_type="Monster", passive=True))

monster("0029", "นักบวชแสง", "c", 4, 2, 5,
        "เมื่อเริ่มเทิร์นของคุณ: ฟื้นพลังชีวิตผู้เล่นฝ่ายเรา 1 หน่วย",
        "บทสวดยามรุ่งอรุณ ปลอบประโลมทุกบาดแผล", "your turn starts: heal you 1",
        at_my_turn_start("HealPlayer", "", [1], player("Friendly"), turn="Owner"))

monster("0030", "ต้นไม้เฒ่ายักษ์", "u", 4, 2, 4,
        "เมื่อจบเทิร์นของคุณ: การ์ดนี้ได้รับ +1/+1 ถาวร",
        "รากหยั่งลึกขึ้นทุกคืน กิ่งก้านแผ่กว้างขึ้นทุกวัน", "your turn ends: +1/+1",
        at_my_turn_end("AddAttribute", "Permanent:Stack", [1, 1], itself("Monster")))

monster("0031", "ช้างศึกหลวง", "c", 5, 5, 6, VANILLA,
        "เสียงแตรช้างดังเมื่อใด ทัพทั้งทัพก็ฮึกเหิม", "vanilla")

monster("0032", "นาคราชเฝ้าน้ำ", "u", 5, 3, 5,
        "เมื่อลงสนาม: ส่งนักสู้ฝ่ายตรงข้าม 1 ใบกลับขึ้นมือของเจ้าของ",
        "คลื่นใต้น้ำซัดครั้งเดียว ผู้บุกรุกก็ถูกพัดกลับฝั่ง", "arrives: return an opposing monster to hand",
        on_arrival("ChangeZone", "Hand", (), chosen("Opponent")))

monster("0033", "ยมทูตพิพากษา", "r", 5, 3, 4,
        "เมื่อลงสนาม: ผู้เล่นฝ่ายตรงข้ามเลือกนักสู้ของตนเองบนสนาม 1 ใบ แล้วส่งลงสุสาน",
        "บัญชีของเจ้าถึงกำหนดแล้ว จงเลือกผู้ที่จะไปกับข้า", "arrives: the opponent destroys a monster of their choice",
        on_arrival("ChangeZone", "Graveyard", (), chosen("Opponent"), at="NotOwner"))

monster("0034", "นักรบอมตะ", "r", 5, 3, 3,
        "เมื่อการ์ดนี้ถูกส่งจากสนามลงสุสาน: การ์ดนี้กลับสู่สนามในช่องเดิม (1 ครั้งต่อเทิร์น)",
        "ล้มกี่ครั้งก็ลุกขึ้นใหม่ ตราบที่คำสาบานยังไม่สิ้น", "dies: returns to its slot, once a turn",
        on_leaving_for_graveyard("ChangeZone", "Battlefield", (), target("LastBattlefieldPos"), limit=1))

monster("0035", "ยักษ์ทวารบาล", "c", 6, 6, 7, VANILLA,
        "ยืนเฝ้าประตูมาพันปี ไม่เคยขยับแม้สักก้าว จนกระทั่งวันนี้", "vanilla")

monster("0036", "ผู้คุมกาลเวลา", "r", 6, 4, 5,
        "เมื่อลงสนาม: ส่งนักสู้ฝ่ายตรงข้าม 1 ใบกลับไปไว้บนสุดของกองการ์ดของเจ้าของ"
        "\nทุกครั้งที่การ์ดของฝ่ายตรงข้ามถูกส่งเข้ากองการ์ด: การ์ดนี้ได้รับ +1/+1 ถาวร",
        "เวลาของเจ้ายังมาไม่ถึง กลับไปรอก่อนเถิด", "arrives: opposing monster to deck top; grows on that",
        on_arrival("ChangeZone", "Deck", (), chosen("Opponent")),
        effect("AddAttribute", "Permanent:Stack", [1, 1], itself("Monster"), events=["OnDeck"], by="Other",
               side="Opponent", card_in_zone="Deck"))

monster("0037", "คชสารเหล็ก", "u", 7, 6, 7, PENETRATE,
        "เกราะเหล็กทั้งตัว เหยียบย่ำได้ทั้งศัตรูและป้อมปราการ", "Penetrate",
        keyword("Penetrate"))

monster("0038", "พญามังกรเพลิง", "r", 7, 6, 6,
        "เมื่อการ์ดนี้โจมตี: ทำความเสียหาย 1 หน่วยแก่นักสู้ฝ่ายตรงข้ามทุกใบ",
        "ลมหายใจเดียว เปลวเพลิงก็ลามทั่วทั้งแนวรบ", "attacks: 1 damage to every opposing monster",
        effect("DealDamage", "Spell", [1], every("Opponent"), events=["OnAttack"]))

monster("0039", "ราชันย์ปฐพี", "r", 8, 7, 7,
        "เมื่อลงสนาม: ทำความเสียหายแก่ผู้เล่นฝ่ายตรงข้ามเท่ากับจำนวนนักสู้ในสุสานฝ่ายเรา",
        "ผู้ล่วงลับทุกดวงวิญญาณ ลุกขึ้นเป็นพลังให้ราชันย์",
        "arrives: damage to the opponent = monsters in your graveyard",
        on_arrival("DealDamage", "Spell", [count_of("Graveyard", "Monster", "Friendly")], player("Opponent")))

# Spells

SPELL = "Spell"

support(SPELL, "0040", "ลูกไฟ", "c", 1,
        "ทำความเสียหาย 2 หน่วยแก่นักสู้ฝ่ายตรงข้าม 1 ใบ",
        "บทเรียนแรกของผู้ฝึกเวท และบทเรียนสุดท้ายของศัตรู", "2 damage to an opposing monster",
        on_arrival("DealDamage", "Spell", [2], chosen("Opponent")))

support(SPELL, "0041", "มนตร์สะกด", "c", 1,
        "นักสู้ฝ่ายตรงข้าม 1 ใบติดสถานะสับสน โจมตีไม่ได้จนจบเทิร์นถัดไปของเจ้าของ",
        "จ้องตาข้าไว้ แล้วลืมทุกสิ่งที่ตั้งใจจะทำ", "Confuse an opposing monster for its next turn",
        on_arrival("AddStatus", "Confuse", [0, END_OWNER_CARD_TURN], chosen("Opponent")))

support(SPELL, "0042", "พลังฮึกเหิม", "c", 1,
        "นักสู้ฝ่ายเรา 1 ใบได้รับ +3/+0 จนจบเทิร์น",
        "เสียงเชียร์จากกองหลัง ทำให้แขนที่ล้ากลับมีแรง", "+3/+0 to your monster this turn",
        on_arrival("AddAttribute", "EndThisTurn:Stack", [3, 0], chosen("Friendly")))

support(SPELL, "0043", "อ่อนแรง", "c", 1,
        "นักสู้ฝ่ายตรงข้าม 1 ใบได้รับ -2/-0 จนจบเทิร์นถัดไปของเจ้าของ",
        "ดาบที่ยกไม่ขึ้น ก็ไม่ต่างจากกิ่งไม้", "-2/-0 to an opposing monster through its next turn",
        on_arrival("AddAttribute", "EndOwnerCardTurn:NoStack", [-2, 0], chosen("Opponent")))

support(SPELL, "0044", "ปลุกพลังมานา", "u", 1,
        "ได้รับมานา 2 หน่วยในเทิร์นนี้ (เลือกพื้นที่เวทย์เพื่อยืนยัน)",
        "หลับตา หายใจลึก แล้วดึงพลังจากผืนดินขึ้นมา", "gain 2 mana (confirm on the spell area)",
        on_arrival("AddMana", "", [2], target("SpellPos", choose=True)))

support(SPELL, "0045", "น้ำมนต์รักษา", "c", 2,
        "ฟื้นพลังชีวิตผู้เล่นฝ่ายเรา 4 หน่วย",
        "พรมน้ำมนต์เพียงหยด บาดแผลก็สมานดังเดิม", "heal you 4",
        on_arrival("HealPlayer", "", [4], player("Friendly")))

support(SPELL, "0046", "ยาพิษ", "u", 2,
        "นักสู้ฝ่ายตรงข้าม 1 ใบติดพิษ และจะถูกส่งลงสุสานเมื่อจบเทิร์นของเจ้าของ",
        "รสหวานในถ้วย แต่ขมขื่นในลำคอ", "Poisoned: an opposing monster dies at its owner's turn end",
        on_arrival("AddStatus", "Poisoned", [0, PERMANENT], chosen("Opponent")))

support(SPELL, "0047", "คำสาปหิน", "u", 2,
        "นักสู้ฝ่ายตรงข้าม 1 ใบกลายเป็น 0/3 จนจบเทิร์นถัดไปของเจ้าของ",
        "ผิวหนังแข็งเป็นหิน แขนขาที่เคยว่องไวก็ขยับไม่ได้", "an opposing monster is 0/3 through its next turn",
        on_arrival("EqualAttribute", "EndOwnerCardTurn:NoStack", [0, 3], chosen("Opponent")))

support(SPELL, "0048", "ส่งผีไปหลอก", "u", 2,
        "สร้าง \"ผีบ้านร้าง\" ให้ฝ่ายตรงข้ามในช่องสนับสนุนว่างของฝ่ายตรงข้าม 1 ช่อง (สุ่มช่อง) "
        "ผีบ้านร้างทำความเสียหาย 1 หน่วยแก่เจ้าของทุกครั้งที่เริ่มเทิร์นของเจ้าของ",
        "บ้านหลังนั้นมีผีสิง และตอนนี้มันเป็นบ้านของเจ้า", "haunting token in an opposing support slot",
        on_arrival("CreateMonster", HAUNT_TOKEN + ":Op", (), free_slot("SupportPos", "Opponent")))

support(SPELL, "0049", "ทลายมนตร์", "c", 2,
        "ส่งการ์ดสนับสนุนฝ่ายตรงข้าม 1 ใบบนสนาม (ตอบโต้ กลยุทธ์ หรือเสริมพลัง) ลงสุสาน",
        "ทุกผนึกมีรอยร้าว แค่รู้ว่าจะเคาะตรงไหน", "destroy an opposing support card",
        on_arrival("ChangeZone", "Graveyard", (), chosen("Opponent", "Support")))

support(SPELL, "0050", "แปลงร่างยักษ์", "c", 3,
        "นักสู้ฝ่ายเรา 1 ใบกลายเป็น 6/6 จนจบเทิร์น",
        "ร่างกายขยายใหญ่ขึ้นสามเท่า พร้อมเสียงคำรามสะท้านทุ่ง", "your monster is 6/6 this turn",
        on_arrival("EqualAttribute", "EndThisTurn:Stack", [6, 6], chosen("Friendly")))

support(SPELL, "0051", "ฟ้าผ่า", "c", 3,
        "ทำความเสียหาย 3 หน่วยแก่นักสู้ฝ่ายตรงข้าม 1 ใบ หรือผู้เล่นฝ่ายตรงข้าม",
        "ฟ้าไม่เคยผ่าซ้ำที่เดิม เพราะครั้งเดียวก็พอ", "3 damage to an opposing monster or the opponent",
        on_arrival("DealDamage", "Spell", [3], chosen("Opponent", kind="CardAndPlayer")))

support(SPELL, "0052", "ดูดพลังชีวิต", "u", 3,
        "ทำความเสียหาย 2 หน่วยแก่นักสู้ฝ่ายตรงข้าม 1 ใบ หรือผู้เล่นฝ่ายตรงข้าม "
        "จากนั้นฟื้นพลังชีวิตผู้เล่นฝ่ายเรา 2 หน่วย",
        "ชีวิตที่หลุดลอยจากเขา ไหลมาเติมเต็มเจ้า", "2 damage to a monster or the opponent, then heal you 2",
        on_arrival("DealDamage", "Spell", [2], chosen("Opponent", kind="CardAndPlayer"), call_next="drain_heal"),
        called("drain_heal", "HealPlayer", "", [2], player("Friendly")))

support(SPELL, "0053", "คำสาปหดเล็ก", "u", 3,
        "นักสู้ฝ่ายตรงข้าม 1 ใบกลายเป็น 1/1 ถาวร",
        "ยักษ์ใหญ่แค่ไหน ก็เหลือตัวเท่าหนูนา", "an opposing monster becomes 1/1",
        on_arrival("EqualAttribute", "Permanent:NoStack", [1, 1], chosen("Opponent")))

support(SPELL, "0054", "ความรู้โบราณ", "c", 3,
        "สุ่มการ์ด 2 ใบจากกองการ์ดของคุณขึ้นมือ",
        "คัมภีร์ใบลานผุกร่อน แต่ภูมิปัญญายังไม่เลือน", "draw 2 random cards",
        on_arrival("ChangeZone", "Hand", (), random_cards("Friendly", n=2, zone="Deck")))

support(SPELL, "0055", "สายฟ้าพิพากษา", "u", 4,
        "ถ้าฝ่ายตรงข้ามไม่มีนักสู้บนสนาม ทำความเสียหาย 3 หน่วยแก่ผู้เล่นฝ่ายตรงข้าม "
        "มิฉะนั้นทำความเสียหาย 3 หน่วยแก่นักสู้ฝ่ายตรงข้าม 1 ใบ",
        "ฟ้าเลือกผู้ผิดเอง และไม่เคยเลือกผิด", "3 damage to the opponent if they have no monster, else to a monster",
        on_arrival("DealDamage", "Spell", [3], player("Opponent"),
                   conditions=[count_condition("Monster", "Battlefield", "Opponent", "Equal", 0)]),
        on_arrival("DealDamage", "Spell", [3], chosen("Opponent")))

support(SPELL, "0056", "พายุหิมะ", "u", 5,
        "ทำความเสียหาย 2 หน่วยแก่นักสู้ฝ่ายตรงข้ามทุกใบ",
        "ลมหนาวพัดผ่านครั้งเดียว ทั้งทุ่งก็ขาวโพลน", "2 damage to every opposing monster",
        on_arrival("DealDamage", "Spell", [2], every("Opponent")))

support(SPELL, "0057", "ส่งวิญญาณ", "r", 5,
        "ส่งนักสู้ฝ่ายตรงข้าม 1 ใบลงสุสาน",
        "เส้นทางสู่ปรโลกเปิดแล้ว ไม่มีใครหวนกลับ", "destroy an opposing monster",
        on_arrival("ChangeZone", "Graveyard", (), chosen("Opponent")))

support(SPELL, "0058", "เสียงเรียกรวมพล", "u", 3,
        "ถ้าฝ่ายเรามีนักสู้บนสนามอย่างน้อย 2 ใบ: นักสู้ฝ่ายเราทุกใบบนสนามได้รับ +1/+1 ถาวร "
        "จากนั้นฟื้นพลังชีวิตผู้เล่นฝ่ายเรา 2 หน่วย",
        "เสียงเขาสัตว์ดังก้องหุบเขา ใครได้ยินก็รู้ว่าถึงเวลารวมทัพ",
        "with 2+ monsters: your monsters +1/+1, then heal you 2",
        # The condition gates the whole chain, so the first effect calls it rather than chaining unconditionally.
        on_arrival("CallEffect", "rally_cheer", (), player("Friendly"),
                   conditions=[count_condition("Monster", "Battlefield", "Friendly", "Less", 1)]),
        called("rally_cheer", "AddAttribute", "Permanent:Stack", [1, 1], every("Friendly"), call_next="rally_rest"),
        called("rally_rest", "HealPlayer", "", [2], player("Friendly")))

# Counters: cast face down; the code of their CounterCast status says what they answer.

COUNTER = "Counter"


def countered(what):
    return f"เมื่อฝ่ายตรงข้ามลง{what}จากมือ: ยกเลิกการลงการ์ดนั้นและส่งการ์ดนั้นลงสุสาน แล้วทำลายการ์ดนี้"


support(COUNTER, "0059", "สลายพลัง", "c", 1, countered("การ์ดเสริมพลัง"),
        "พลังที่ยืมมา ย่อมถูกเรียกคืนได้เสมอ", "counters an Empower (code 5)",
        counter_watch(5))

support(COUNTER, "0060", "ลบล้างการตอบโต้", "u", 1,
        "เมื่อการ์ดตอบโต้ของฝ่ายตรงข้ามยกเลิกการ์ดที่คุณลง: ลบล้างการตอบโต้นั้น การ์ดของคุณลงสนามได้ตามปกติ "
        "แล้วทำลายการ์ดนี้ จากนั้นสุ่มการ์ด 1 ใบจากกองการ์ดของคุณขึ้นมือ",
        "กับดักซ้อนกับดัก ใครวางทีหลังคือผู้ชนะ", "counters a counter (code 3), then draw a random card",
        counter_watch(3),
        counter_follow_up("breaker_draw"),
        called("breaker_draw", "ChangeZone", "Hand", (), random_cards("Friendly", zone="Deck")))

support(COUNTER, "0061", "ผนึกเวทย์", "c", 2, countered("การ์ดเวทย์"),
        "คาถายังไม่ทันจบบท ผนึกก็ปิดปากเสียแล้ว", "counters a Spell (code 2)",
        counter_watch(2))

support(COUNTER, "0062", "ตาข่ายดักกลยุทธ์", "c", 2, countered("การ์ดกลยุทธ์"),
        "แผนการดีแค่ไหน ถ้าถูกอ่านออกก็ไร้ค่า", "counters an Enchant (code 4)",
        counter_watch(4))

support(COUNTER, "0063", "โล่ต้านมนตร์", "u", 2,
        countered("การ์ดกลยุทธ์หรือการ์ดเสริมพลัง") + " จากนั้นฟื้นพลังชีวิตผู้เล่นฝ่ายเรา 2 หน่วย",
        "มนตร์ใดที่แตะโล่นี้ ล้วนสลายเป็นละอองแสง", "counters an Enchant or Empower (code 6), then heal you 2",
        counter_watch(6),
        counter_follow_up("ward_heal"),
        called("ward_heal", "HealPlayer", "", [2], player("Friendly")))

support(COUNTER, "0064", "กับดักหลุมพราง", "c", 3,
        countered("นักสู้") + " จากนั้นทำความเสียหาย 2 หน่วยแก่ผู้เล่นฝ่ายตรงข้าม",
        "หลุมลึกใต้ใบไม้แห้ง รอเพียงก้าวแรกของศัตรู", "counters a Monster (code 1), then 2 damage to the opponent",
        counter_watch(1),
        counter_follow_up("pit_spikes"),
        called("pit_spikes", "DealDamage", "Spell", [2], player("Opponent")))

support(COUNTER, "0065", "ผนึกสวรรค์", "r", 4, countered("การ์ดใดก็ตาม"),
        "เมื่อฟ้าลงโทษ ไม่มีสิ่งใดผ่านพ้นไปได้", "counters any card (code 0)",
        counter_watch(0))

# Enchantments: stay in a support slot.

ENCHANT = "Enchant"

support(ENCHANT, "0066", "เครื่องรางคุ้มภัย", "c", 1,
        "เมื่อนักสู้ฝ่ายเราถูกส่งจากสนามลงสุสาน: ฟื้นพลังชีวิตผู้เล่นฝ่ายเรา 3 หน่วย แล้วทำลายการ์ดนี้ "
        "(ใช้ได้ครั้งเดียว)",
        "ตะกรุดดอกเล็ก กันภัยได้ครั้งเดียวแต่ทันเวลาเสมอ", "an ally dies: heal you 3, then it breaks",
        when_friendly_monster_dies("HealPlayer", "", [3], player("Friendly"), limit=1, call_next="amulet_break"),
        called("amulet_break", "ChangeZone", "Graveyard", (), itself("Enchant")))

support(ENCHANT, "0067", "ภาษีเวทมนตร์", "u", 2,
        "ทุกครั้งที่ผู้เล่นคนใดลงการ์ดเวทย์: ผู้เล่นคนนั้นได้รับความเสียหาย 1 หน่วย",
        "ร่ายเวทในเขตนี้ ต้องจ่ายด้วยเลือดของตนเอง", "any player casting a spell takes 1 damage",
        effect("DealDamage", "Spell", [1], player("ActionOwner"), events=["OnBattlefield"], by="Other",
               at="ActionOwner", card_type="Spell", passive=True))

support(ENCHANT, "0068", "ศาลาเกียรติยศ", "c", 2,
        "ทุกครั้งที่นักสู้ใดถูกส่งจากสนามลงสุสาน: ผู้เล่นฝ่ายตรงข้ามของเจ้าของนักสู้นั้นฟื้นพลังชีวิต 1 หน่วย",
        "ทุกชัยชนะมีผู้จารึก ทุกความพ่ายแพ้มีผู้จดจำ", "a monster dies: its owner's opponent heals 1",
        effect("HealPlayer", "", [1], player("ActionNotOwner"), events=["OnGraveyard"], by="Other",
               at="ActionNotOwner", card_in_zone="Graveyard", card_last_zone="Battlefield", card_type="Monster",
               passive=True))

support(ENCHANT, "0069", "ธงรบแห่งชัย", "u", 3,
        "เมื่อเริ่มเทิร์นของคุณ: สุ่มนักสู้ฝ่ายเรา 1 ใบบนสนาม ให้ได้รับ +1/+1 ถาวร",
        "ธงยังโบกสะบัด ตราบนั้นทัพยังไม่แตก", "your turn starts: a random ally gets +1/+1",
        at_my_turn_start("AddAttribute", "Permanent:Stack", [1, 1], random_cards("Friendly", "Monster"),
                         require_target=True))

support(ENCHANT, "0070", "กลองศึก", "c", 3,
        "เมื่อเริ่มเทิร์นของคุณ: นักสู้ฝ่ายเราทุกใบบนสนามได้รับ +1/+0 จนจบเทิร์น",
        "ตูม ตูม ตูม ใจนักรบเต้นตามจังหวะกลอง", "your turn starts: your monsters +1/+0 this turn",
        at_my_turn_start("AddAttribute", "EndThisTurn:NoStack", [1, 0], every("Friendly")))

support(ENCHANT, "0071", "คำสาปตำราดำ", "u", 3,
        "ทุกครั้งที่ฝ่ายตรงข้ามได้การ์ดจากกองการ์ดขึ้นมือ: ทำความเสียหาย 1 หน่วยแก่ผู้เล่นฝ่ายตรงข้าม",
        "ทุกหน้าที่พลิก คือชีวิตที่ต้องจ่าย", "the opponent draws: 1 damage to them",
        effect("DealDamage", "Spell", [1], player("Opponent"), events=["OnHand"], by="Other", side="Opponent",
               card_in_zone="Hand", card_last_zone="Deck", passive=True))

support(ENCHANT, "0072", "หอคอยธนู", "u", 3,
        "เมื่อจบเทิร์นของคุณ: ทำความเสียหาย 1 หน่วยแก่ผู้เล่นฝ่ายตรงข้าม",
        "ลูกธนูจากหอสูง ไม่เคยหยุดพักแม้ยามพลบค่ำ", "your turn ends: 1 damage to the opponent",
        at_my_turn_end("DealDamage", "Spell", [1], player("Opponent")))

# Empowerments: cast into a support slot whose column holds the monster they serve.

EMPOWER = "Empower"
ALLY_IN_LINE = "นักสู้ฝ่ายเราในแนวเดียวกับการ์ดนี้"
WHILE_HERE = "ตราบที่การ์ดนี้ยังอยู่บนสนาม"

support(EMPOWER, "0073", "ปีกครุฑ", "c", 1,
        ALLY_IN_LINE + "ได้รับ เร็ว (โจมตีได้ตั้งแต่เทิร์นที่ลงสนาม) และ +1/+0 ถาวร จากนั้นทำลายการ์ดนี้",
        "ขนนกทองเพียงเส้นเดียว ก็พาบินได้ไกลสุดฟ้า", "ally in line: Fast and +1/+0, then it breaks",
        on_arrival("AddStatus", "Fast", [0, PERMANENT], in_column("Friendly"), call_next="wing_lift"),
        called("wing_lift", "AddAttribute", "Permanent:Stack", [1, 0], in_column("Friendly"),
               call_next="wing_fade"),
        called("wing_fade", "ChangeZone", "Graveyard", (), itself("Empower")))

support(EMPOWER, "0074", "ดาบเพลิง", "c", 2,
        ALLY_IN_LINE + "ได้รับ +2/+0 " + WHILE_HERE,
        "ใบดาบลุกโชน ฟันครั้งใดก็ทิ้งรอยไหม้", "ally in line +2/+0 while it stays",
        on_arrival("AddAttribute", "UntilSourceDestroy:NoStack", [2, 0], in_column("Friendly"), passive=True))

support(EMPOWER, "0075", "เกราะศักดิ์สิทธิ์", "c", 2,
        ALLY_IN_LINE + "ได้รับ +0/+2 และเกราะ 1 (ความเสียหายจากการถูกโจมตีลดลง 1 หน่วย) " + WHILE_HERE,
        "ลงยันต์ไว้ทุกเกล็ด คมหอกคมดาบไม่ระคายผิว", "ally in line +0/+2 and Reduce 1 while it stays",
        on_arrival("AddAttribute", "UntilSourceDestroy:Stack", [0, 2], in_column("Friendly"), passive=True),
        on_arrival("AddStatus", "Reduce", [1, UNTIL_SOURCE_DESTROY], in_column("Friendly"), passive=True))

support(EMPOWER, "0076", "หน้ากากพิษ", "u", 2,
        ALLY_IN_LINE + "ได้รับ พิษร้าย (นักสู้ที่ถูกโจมตีจะติดพิษ และถูกส่งลงสุสานเมื่อจบเทิร์นของเจ้าของ) " + WHILE_HERE,
        "สวมหน้ากากนี้แล้ว ลมหายใจก็กลายเป็นพิษ", "ally in line gains Poisonous while it stays",
        on_arrival("AddStatus", "Poisonous", [0, UNTIL_SOURCE_DESTROY], in_column("Friendly"), passive=True))

support(EMPOWER, "0077", "มนตร์ยักษ์", "u", 3,
        ALLY_IN_LINE + "กลายเป็น 5/5 " + WHILE_HERE,
        "ท่องมนตร์จบ ร่างก็สูงเทียมยอดตาล", "ally in line is 5/5 while it stays",
        on_arrival("EqualAttribute", "UntilSourceDestroy:Stack", [5, 5], in_column("Friendly"), passive=True))

support(EMPOWER, "0078", "โซ่ตรวนคำสาป", "r", 4,
        "นักสู้ฝ่ายตรงข้ามที่อยู่ในแนวเดียวกับการ์ดนี้ติดสถานะสับสน โจมตีไม่ได้" + WHILE_HERE,
        "โซ่ที่มองไม่เห็น รัดแน่นกว่าโซ่เหล็กใด ๆ", "opposing monster in line cannot attack while it stays",
        on_arrival("AddStatus", "Confuse", [0, UNTIL_SOURCE_DESTROY], in_column("Opponent"), passive=True))

# Tokens: made by effects only, never dealt into decks.

monster(MINION_TOKEN, "ลูกสมุน", "c", 1, 1, 1,
        "โทเคน: ถ้าการ์ดนี้ต้องออกจากสนาม จะไปที่สุสานเสมอ",
        "ตัวเล็ก เสียงดัง และมากันเป็นฝูง", "token 1/1 (made by 0021, 0022)", minion=True)

support(ENCHANT, HAUNT_TOKEN, "ผีบ้านร้าง", "c", 1,
        "โทเคน: เมื่อเริ่มเทิร์นของเจ้าของการ์ดนี้ ทำความเสียหาย 1 หน่วยแก่ผู้เล่นเจ้าของการ์ดนี้",
        "เสียงกุกกักกลางดึก ไม่ใช่หนู แน่นอนว่าไม่ใช่หนู", "token: hurts its own owner 1 each turn (made by 0048)",
        at_my_turn_start("DealDamage", "Spell", [1], player("Friendly"), passive=True),
        minion=True)

# Test designs (the fixed decks of the two-user test mode).

monster("T01", "หุ่นฝึกซ้อม", "c", 1, 1, 2, VANILLA + " (การ์ดทดสอบ)",
        "ตีเท่าไรก็ไม่บ่น หุ่นฟางที่อดทนที่สุดในค่าย", "test: vanilla 1/2")

support(SPELL, "T02", "ลูกไฟฝึกหัด", "c", 1,
        "ทำความเสียหาย 1 หน่วยแก่นักสู้ฝ่ายตรงข้าม 1 ใบ หรือผู้เล่นฝ่ายตรงข้าม (การ์ดทดสอบ)",
        "ลูกไฟลูกแรก เล็กเท่าเปลวเทียน", "test: 1 damage to an opposing monster or the opponent",
        on_arrival("DealDamage", "Spell", [1], chosen("Opponent", kind="CardAndPlayer")))

support(EMPOWER, "T03", "ดาบไม้ฝึกหัด", "c", 1,
        ALLY_IN_LINE + "ได้รับ +1/+1 " + WHILE_HERE + " (การ์ดทดสอบ)",
        "ดาบไม้ก็ฟันได้ ถ้าใจกล้าพอ", "test: ally in line +1/+1 while it stays",
        on_arrival("AddAttribute", "UntilSourceDestroy:NoStack", [1, 1], in_column("Friendly"), passive=True))

# Lesson designs: the first lesson's board. Their printed numbers are the ones the lesson plays out (the monster's
# attack defeats the facing one, the empowerment costs 1 and brings that attack to 5, the spell costs 5 and takes the
# opponent from 10 to 5), so a new player never sees a card do other than it says.

LESSON = " (การ์ดบทเรียน)"
LESSON_CARDS = ["L01", "L02", "L03", "L04"]

monster("L01", "ลูกนกสายฟ้า", "c", 1, 1, 1, FAST + LESSON,
        "ปีกยังไม่ทันแข็ง แต่โฉบได้ไวกว่าฟ้าแลบ", "lesson: Fast 1/1, the attacker",
        keyword("Fast"))

monster("L02", "ลูกหมาป่าหลงฝูง", "c", 1, 1, 1, VANILLA + LESSON,
        "พลัดหลงจากฝูง มาเห่าอยู่กลางสนามประลองตัวเดียว", "lesson: vanilla 1/1, the opponent's monster")

support(EMPOWER, "L03", "คาถาร่างยักษ์", "c", 1,
        ALLY_IN_LINE + "ได้รับ +4/+0 " + WHILE_HERE + LESSON,
        "ท่องจบหนึ่งบท ตัวเล็กนิดเดียวก็ตีได้แรงเท่ายักษ์", "lesson: ally in line +4/+0 while it stays",
        on_arrival("AddAttribute", "UntilSourceDestroy:NoStack", [4, 0], in_column("Friendly"), passive=True))

support(SPELL, "L04", "อสนีบาต", "c", 5,
        "ทำความเสียหาย 5 หน่วยแก่ผู้เล่นฝ่ายตรงข้าม" + LESSON,
        "ครูประกายเรียกฟ้าลงมาฟาดเอง ให้ศิษย์ได้เห็นกับตา", "lesson: 5 damage to the opponent",
        on_arrival("DealDamage", "Spell", [5], player("Opponent")))

NOT_IN_DECK = ["T01", "T02", "T03", MINION_TOKEN, HAUNT_TOKEN] + LESSON_CARDS

# --- output --------------------------------------------------------------------------------------------------------

TYPE_WORD = {"Monster": "Monster", "Spell": "Spell", "Counter": "Counter", "Enchant": "Enchant", "Empower": "Empower"}


def write_catalogue():
    catalogue = {"NotInDeckCardID": NOT_IN_DECK, "CardDataBaseList": [c["record"] for c in CARDS]}
    text = json.dumps(catalogue, ensure_ascii=False, indent=1) + "\n"
    (HERE / "cards.json").write_text(text, encoding="utf-8")


def write_readme():
    lines = [
        "# Card catalogue",
        "",
        "`cards.json` is the shipped catalogue the game loads: `{ \"NotInDeckCardID\": [...], \"CardDataBaseList\": [...] }`,",
        "each element a full card design record (every field present, keys in declaration order, enumerations as integers).",
        "Front pictures are `content/cards/<RefID>.png` (`ImageFolder` \"cards\", `ImageName` the RefID).",
        "",
        "The designs are written in `make_cards.py`; edit them there and regenerate both `cards.json` and this table:",
        "",
        "```",
        "python3 content/catalogue/make_cards.py",
        "```",
        "",
        "`NotInDeckCardID` holds the test designs T01-T03 (the fixed decks of the two-user test mode), the two tokens",
        f"({MINION_TOKEN}, {HAUNT_TOKEN}), which only effects create, and the lesson designs {LESSON_CARDS[0]}-{LESSON_CARDS[-1]}: the first",
        "lesson's board, printed with exactly the numbers the lesson plays out. Random decks, card packs, starter",
        "collections and the card library leave them all out.",
        "",
        "Reading the rules: \"in line\" is the board column of a support slot (its own monster slot and the facing",
        "opposing one); a counter's code is the magnitude of the `CounterCast` status it gives itself",
        "(0 any card, 1 monster, 2 spell, 3 an opposing counter, 4 enchant, 5 empower, 6 enchant or empower).",
        "",
        "| RefID | Name | Type | Cost | ATK/HP | Rarity | Does |",
        "|---|---|---|---|---|---|---|",
    ]
    for c in CARDS:
        r = c["record"]
        stats = f"{r['ATK']}/{r['HP']}" if r["Type"] == "Monster" else ""
        kind = TYPE_WORD[r["Type"]] + (" token" if r["Minion"] else "")
        lines.append(f"| {r['RefID']} | {r['Name']} | {kind} | {r['Mana']} | {stats} | {r['Rarity']} | {c['summary']} |")
    (HERE / "README.md").write_text("\n".join(lines) + "\n", encoding="utf-8")


def check():
    """Fails on designs the rules cannot carry out as written, and on vocabulary the set no longer exercises."""
    problems = []
    by_ref = {c["record"]["RefID"]: c["record"] for c in CARDS}
    seen = set()
    for r in by_ref.values():
        ref = r["RefID"]
        if not 1 <= r["Mana"] <= 8:
            problems.append(f"{ref}: cost {r['Mana']} outside 1-8")
        if not (r["Name"] and r["Text_TH"] and r["TextDetail_TH"]):
            problems.append(f"{ref}: missing Thai text")
        if r["Minion"]:
            seen.add("Minion")
        call_ids = {e["EffectRefCallID"] for e in r["effectData"] if e["EffectRefCallID"]}
        for e in r["effectData"]:
            t = e["TargetEffect"]
            action, detail = e["Action"], e["ActionDetail"]
            seen.add(("verb", action))
            seen.add(("at", e["TriggerAt"]))
            seen.add(("select", t["targetSelectType"]))
            seen.update(("event", ev) for ev in e["TriggerEvent"])
            seen.update(("condition", c["conditionCompareType"]) for c in e["conditionList"])
            seen.update(("magnitude", m["magnitueType"]) for m in e["TargetMagnitueList"] + [t["TargetNumberOfTarget"]])
            if e["RequireTargetToActive"]:
                seen.add("RequireTargetToActive")
            if e["limitNumberOfActivate"] == LIMIT["Constant"]:
                seen.add("Constant limit")
            if r["Type"] == "Empower" and t["targetCardInEffectField"]:
                seen.add("Empower in column")
            if e["CallNextEffectRefCallID"]:
                seen.add("chain")
                if e["CallNextEffectRefCallID"] not in call_ids:
                    problems.append(f"{ref}: calls {e['CallNextEffectRefCallID']!r}, which no effect of the card answers")
            if e["TriggerByCounter"] and (r["Type"] != "Counter" or not e["CallNextEffectRefCallID"]):
                # An empty call name would start every effect of the counter that has no call name.
                problems.append(f"{ref}: a counter follow-up needs a Counter card and a call name")
            turn_events = {EVENT["OnBeginTurn"], EVENT["OnEndTurn"]}
            if turn_events & set(e["TriggerEvent"]) and e["TriggerBy"] == TRIGGER_BY["Self"]:
                problems.append(f"{ref}: turn events carry no card, so TriggerBy Self never passes")
            if e["EffectRefCallID"] and e["TriggerEvent"]:
                problems.append(f"{ref}: a called effect should not also trigger on events")
            if action in ("ChangeZone", "AddMana", "DealDamage", "HealPlayer", "CreateMonster", "CallEffect"):
                seen.add((action, detail.split(":")[-1]))
            if action in ("AddAttribute", "EqualAttribute"):
                duration, stacking = detail.split(":")
                seen.update({(action, duration), (action, stacking)})
            if action == "AddStatus":
                seen.add(("status", detail))
                if detail == "CounterCast":
                    seen.add(("CounterCast", e["TargetMagnitueList"][0]["constantNumber"]))
            if action == "CreateMonster":
                made = by_ref.get(detail.split(":")[0])
                if made is None or not made["Minion"] or made["RefID"] not in NOT_IN_DECK:
                    problems.append(f"{ref}: creates {detail!r}, which is not a listed token design")
                kind = "MonsterPos" if made and made["Type"] == "Monster" else "SupportPos"
                if t["targetSelectType"] != SELECT[kind]:
                    problems.append(f"{ref}: a {made and made['Type']} token needs {kind} targets")
    wanted = {"Minion", "RequireTargetToActive", "Constant limit", "Empower in column", "chain"}
    wanted |= {("ChangeZone", z) for z in ("Deck", "Hand", "Battlefield", "Graveyard")}
    wanted |= {("verb", v) for v in ("AddMana", "DealDamage", "HealPlayer", "CallEffect")}
    wanted |= {(v, d) for v in ("AddAttribute", "EqualAttribute")
               for d in ("Permanent", "UntilSourceDestroy", "EndThisTurn", "EndOwnerCardTurn", "Stack", "NoStack")}
    wanted |= {("status", s) for s in ("Fast", "Bewitch", "Confuse", "Penetrate", "Depression", "ProtectPlayerLife",
                                        "Reduce", "Assasinate", "StrikeBack", "CannotBeTarget", "Poisonous",
                                        "Poisoned", "CounterCast")}
    wanted |= {("CounterCast", n) for n in range(7)}
    wanted |= {("CreateMonster", "My"), ("CreateMonster", "Op")}
    wanted |= {("event", v) for k, v in EVENT.items() if k != "OnDealDamageMonster"}  # nothing emits that one
    wanted |= {("at", v) for v in TRIGGER_AT.values()}
    wanted |= {("select", v) for v in SELECT.values()}
    wanted |= {("condition", v) for v in COMPARE.values()}
    wanted |= {("magnitude", v) for v in MAGNITUDE.values()}
    problems += [f"not used by any design: {w}" for w in sorted(map(str, wanted - seen))]
    refs = [c["record"]["RefID"] for c in CARDS]
    problems += [f"duplicate RefID {r}" for r in sorted({r for r in refs if refs.count(r) > 1})]
    if problems:
        raise SystemExit("\n".join(problems))


if __name__ == "__main__":
    check()
    write_catalogue()
    write_readme()
    print(f"{len(CARDS)} designs written")
