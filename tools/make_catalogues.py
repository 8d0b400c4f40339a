#!/usr/bin/env python3
"""Writes the level catalogues content/mult.json (Russian) and content/mult2.json
(English) from tools/levels.tsv, each level with its clue line, easiest first.

How hard a level is to guess comes from three things, each level's figures worked out
here from the table:

    grade      how plain the picture is, set per picture in levels.tsv:
               1 says the word at once, 2 clear after a look, 3 makes one think
    decoys     = 14 - letters of the answer: the keys that belong to no letter of it
               (the keyboard holds every letter of the answer, repeats included, and
               fills the rest with distinct letters the answer lacks)
    distinct   = the different letters of the answer: what has to be found on the
               keyboard and put in order (a repeated letter is found once)

    difficulty = grade x (decoys in Russian + decoys in English + 6)
                 + distinct in Russian + distinct in English

Decoys weigh by the grade: a player who knows the word at once hardly looks at them,
one who must puzzle it out from the keys has to rule each of them out. The 6 keeps a
level with no decoys from costing nothing: the picture still has to be read. The
distinct letters add the spelling, the same for any picture. Levels are played by
rising difficulty; equal ones keep the order of the table. Both catalogues get the
same pictures in the same order, since progress is kept per picture.

    python3 tools/make_catalogues.py [--list]

--list prints the order with each level's figures. Only the standard library is
used; a run always writes the same bytes.
"""

import json
import os
import sys

KEYS = 14
SPARE = 6
EASY_START = 5

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(HERE)


def rows(path):
    with open(path, encoding="utf-8") as f:
        for number, line in enumerate(f, 1):
            line = line.rstrip("\n")
            if line.strip() and not line.startswith("#"):
                yield number, line.split("\t")


def fail(message):
    sys.exit("levels.tsv: " + message)


def load():
    pictures = {cells[1] for _, cells in rows(os.path.join(HERE, "pictures.tsv"))}
    levels = []
    for number, cells in rows(os.path.join(HERE, "levels.tsv")):
        if len(cells) != 7:
            fail(f"line {number}: {len(cells)} columns, 7 expected")
        name, grade, en, ru, clue, caption, clue_en = cells
        if name not in pictures:
            fail(f"line {number}: no picture '{name}' in pictures.tsv")
        if grade not in ("1", "2", "3"):
            fail(f"line {number}: grade '{grade}' is not 1, 2 or 3")
        for answer in (en, ru):
            if answer != answer.upper() or not answer.isalpha() or len(answer) > KEYS:
                fail(f"line {number}: '{answer}' must be one word in capitals of at most {KEYS} letters")
        if "vopros" not in caption:
            fail(f"line {number}: the caption has no 'vopros'")
        for answer, text in ((ru, clue), (en, clue_en)):
            if not text.strip():
                fail(f"line {number}: a clue is empty")
            if answer.lower() in text.lower():
                fail(f"line {number}: the clue '{text}' gives the answer '{answer}' away")
        decoys_ru, decoys_en = KEYS - len(ru), KEYS - len(en)
        distinct_ru, distinct_en = len(set(ru)), len(set(en))
        levels.append({
            "name": name, "grade": int(grade), "en": en, "ru": ru, "clue": clue, "caption": caption, "clue_en": clue_en,
            "decoys_ru": decoys_ru, "decoys_en": decoys_en, "distinct_ru": distinct_ru, "distinct_en": distinct_en,
            "difficulty": int(grade) * (decoys_ru + decoys_en + SPARE) + distinct_ru + distinct_en,
        })
    names = [level["name"] for level in levels]
    if len(set(names)) != len(names):
        fail("a picture is used twice")
    return levels


def write(path, entries):
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(json.dumps(entries, ensure_ascii=False, indent=2) + "\n")


def main():
    levels = sorted(load(), key=lambda level: level["difficulty"])  # stable: ties keep the table order
    hard_start = [level["name"] for level in levels[:EASY_START] if level["grade"] != 1]
    if hard_start:
        fail("the first levels must have obvious pictures (grade 1): " + ", ".join(hard_start))

    write(os.path.join(REPO, "content", "mult.json"), [
        {"string1": l["caption"], "string2": l["ru"], "string4": l["clue"], "image1": l["name"]} for l in levels])
    write(os.path.join(REPO, "content", "mult2.json"), [
        {"string1": l["en"], "string4": l["clue_en"], "image1": l["name"]} for l in levels])

    if "--list" in sys.argv[1:]:
        print(f"{'#':>3}  {'picture':14} grade  {'Russian':14} dec dis  {'English':14} dec dis  difficulty")
        for i, l in enumerate(levels, 1):
            print(f"{i:>3}  {l['name']:14} {l['grade']:>5}  {l['ru']:14} {l['decoys_ru']:>3} {l['distinct_ru']:>3}  "
                  f"{l['en']:14} {l['decoys_en']:>3} {l['distinct_en']:>3}  {l['difficulty']:>10}")
    print(f"catalogues: {len(levels)} levels in content/mult.json and content/mult2.json")


if __name__ == "__main__":
    main()
