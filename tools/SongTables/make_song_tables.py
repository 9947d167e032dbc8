#!/usr/bin/env python3
"""Writes the song tables assets/tables/SongData_Android*.tsv from assets/songs/catalog.tsv.

Every table holds the same songs (same SongId, MP3 and Note); the language groups may order them
differently and show a few translated titles. The review table ("_a") holds only the free songs
with their plain titles. Without a catalogue the planned song names below are used.

    python3 tools/SongTables/make_song_tables.py [repo-root]
"""
import csv
import os
import sys

PLANNED = [
    ("neon_rush", "Neon Rush"), ("city_lights", "City Lights"), ("sunset_drive", "Sunset Drive"),
    ("crystal_cave", "Crystal Cave"), ("night_runner", "Night Runner"), ("pixel_heart", "Pixel Heart"),
    ("ocean_breeze", "Ocean Breeze"), ("starfall", "Starfall"), ("thunder_road", "Thunder Road"),
    ("electric_dream", "Electric Dream"), ("moonlight_waltz", "Moonlight Waltz"), ("turbo_pulse", "Turbo Pulse"),
    ("aurora", "Aurora"), ("final_boss", "Final Boss"),
]

# Table order: songs that ship with the game and gentle ones first (row 1 is the first run's song).
ORDER = ["neon_drive", "midnight_tiles", "glass_horizon", "jelly_castle", "paper_lanterns", "pixel_comet",
         "sunset_arcade", "rainy_window", "deep_orbit", "starlight_runner", "velvet_circuit", "disco_satellite",
         "thunder_bloom", "rapid_current"]

# Unlock plan by position: the first song is free; 5 free, 5 coin, 4 ad for 14 songs (cycled beyond).
UNLOCK = [0, 0, 1, 0, 1, 2, 0, 1, 2, 0, 1, 2, 1, 2]
HOT = {1, 4, 7}
NEW = {11, 13}
RECOMMEND = {2, 5, 8, 10}

DIFFICULTY = {"easy": 0, "hard": 1, "expert": 2, "mad": 3, "normal": 1, "medium": 1}

# Translated titles per group, by catalogue title (only a few titles change; others stay as they are).
TITLES = {
    "ar": {"Starlight Runner": "عدّاء ضوء النجوم", "Paper Lanterns": "فوانيس ورقية", "Rainy Window": "نافذة ممطرة"},
    "tw_jp_kr": {"Starlight Runner": "星光跑者", "Paper Lanterns": "紙燈籠", "Rainy Window": "雨の窓"},
    "pt": {"Starlight Runner": "Corredor Estelar", "Paper Lanterns": "Lanternas de Papel", "Rainy Window": "Janela Chuvosa"},
    "ru": {"Starlight Runner": "Звёздный бегун", "Paper Lanterns": "Бумажные фонарики", "Rainy Window": "Дождливое окно"},
    "es": {"Starlight Runner": "Corredor Estelar", "Paper Lanterns": "Farolillos de Papel", "Rainy Window": "Ventana Lluviosa"},
    "th": {"Starlight Runner": "นักวิ่งแสงดาว", "Paper Lanterns": "โคมกระดาษ", "Rainy Window": "หน้าต่างฝนพรำ"},
    "vn": {"Starlight Runner": "Người Chạy Ánh Sao", "Paper Lanterns": "Đèn Lồng Giấy", "Rainy Window": "Ô Cửa Mưa"},
}

HEADER_PEOPLE = ["歌曲ID", "排序", "歌名", "作者", "角标", "封面", "难度", "解锁类型", "解锁数量", "谱面", "音乐", "推荐", "试听开始", "试听结束", "场景"]
HEADER_FIELDS = ["SongId", "SortId", "Name", "Author", "CornerLabe", "Cover", "DifficultyLevel", "UnlockType",
                 "UnlockNum", "Note", "MP3", "Recommend", "TryStart", "TryEnd", "Scene"]


def read_catalog(root):
    path = os.path.join(root, "assets", "songs", "catalog.tsv")
    if not os.path.exists(path):
        return [dict(name=n, title=t, artist="PulseRoad", difficulty=str(i % 4), length_s="90", cover="cover_" + n)
                for i, (n, t) in enumerate(PLANNED)]
    with open(path, encoding="utf-8", newline="") as f:
        rows = [r for r in csv.reader(f, delimiter="\t") if r and any(c.strip() for c in r)]
    head = [c.strip().lower() for c in rows[0]]
    if "name" in head:
        rows = rows[1:]
    else:
        head = ["name", "title", "artist", "style", "bpm", "length_s", "difficulty", "cover"]
    songs = []
    for r in rows:
        d = {head[i]: (r[i].strip() if i < len(r) else "") for i in range(len(head))}
        if d.get("name"):
            songs.append(d)
    rank = {n: i for i, n in enumerate(ORDER)}
    songs.sort(key=lambda d: rank.get(d["name"], len(ORDER)))
    return songs


def difficulty(text, i):
    t = (text or "").strip().lower()
    if t.isdigit():
        return max(0, min(3, int(t)))
    return DIFFICULTY.get(t, i % 4)


def base_rows(songs):
    rows = []
    coins = 0
    for i, s in enumerate(songs):
        name = s["name"]
        unlock = UNLOCK[i % len(UNLOCK)] if i > 0 else 0
        if unlock == 1:
            coins += 1
        try:
            length = float(s.get("length_s") or 90)
        except ValueError:
            length = 90.0
        start = round(min(max(length * 0.3, 0.0), max(length - 15, 0.0)), 1)
        rows.append({
            "SongId": 1001 + i,
            "Name": s.get("title") or name,
            "Author": s.get("artist") or "PulseRoad",
            "CornerLabe": 1 if i in HOT else 2 if i in NEW else 0,
            "Cover": s.get("cover") or "cover_" + name,
            "DifficultyLevel": difficulty(s.get("difficulty"), i),
            "UnlockType": unlock,
            "UnlockNum": 100 * ((coins - 1) % 5 + 1) if unlock == 1 else 0,
            "Note": name,
            "MP3": name,
            "Recommend": 1 if i in RECOMMEND else 0,
            "TryStart": start,
            "TryEnd": round(min(start + 15, length), 1),
            "Scene": 100 + (i % 2),
        })
    return rows


def write(root, table, rows):
    path = os.path.join(root, "assets", "tables", table + ".tsv")
    lines = ["\t".join(HEADER_PEOPLE), "\t".join(HEADER_FIELDS)]
    for sort_id, r in enumerate(rows, 1):
        r = dict(r, SortId=sort_id)
        lines.append("\t".join(fmt(r[k]) for k in HEADER_FIELDS))
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines) + "\n")


def fmt(v):
    if isinstance(v, float):
        return ("%.1f" % v).rstrip("0").rstrip(".") if v != int(v) else str(int(v))
    return str(v).replace("\t", " ")


def main():
    root = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..")
    rows = base_rows(read_catalog(root))
    write(root, "SongData_Android", rows)
    write(root, "SongData_Android_a", [r for r in rows if r["UnlockType"] == 0])
    for group, titles in TITLES.items():
        local = [dict(r, Name=titles.get(r["Name"], r["Name"])) for r in rows]
        # Each group shows its hot songs right after the first (default) song.
        first, rest = local[:1], local[1:]
        rest.sort(key=lambda r: 0 if r["CornerLabe"] == 1 else 1)
        write(root, "SongData_Android_" + group, first + rest)


if __name__ == "__main__":
    main()
