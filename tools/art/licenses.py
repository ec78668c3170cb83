#!/usr/bin/env python3
"""Puts one named section into content/LICENSES, keeping the others, so each art script can
rewrite its own part without touching what the other scripts wrote.

usage: licenses.py LICENSES_FILE SECTION TEXT_FILE
"""
import sys

HEADER = ("Third-party material shipped with Grabline, one section per source.\n"
          "The sound effects and music in content/Audio are synthesised by tools/art/soundforge.py\n"
          "and belong to the game.\n")
MARK = "=" * 8


def main(path, key, text_path):
    sections = {}
    try:
        with open(path, encoding="utf-8") as f:
            current = None
            for line in f.read().splitlines(keepends=True):
                if line.startswith(MARK + " ") and line.rstrip().endswith(" " + MARK):
                    current = line.strip()[len(MARK) + 1:-len(MARK) - 1]
                    sections[current] = []
                elif current is not None:
                    sections[current].append(line)
    except FileNotFoundError:
        pass
    with open(text_path, encoding="utf-8") as f:
        sections[key] = [f.read().rstrip("\n") + "\n\n"]
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(HEADER + "\n")
        for name in sorted(sections):
            f.write(f"{MARK} {name} {MARK}\n")
            f.write("".join(sections[name]).rstrip("\n") + "\n\n")


if __name__ == "__main__":
    main(*sys.argv[1:4])
