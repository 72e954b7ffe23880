#!/usr/bin/env python3
"""Replaces the game's status, control type, match status and tag literals with their named constants.

Re-runnable: run it from the repository root after a merge brings new code with literals in it.
"""
import pathlib
import re

PLAYER = ["SelectingTarget", "TargetSelected", "Chasing", "ChasingSpeed", "ChasingSpeedOn", "ChasingStuck", "ChasingStuckOn", "GotHit", "HitStadium",
          "DestroyBubble", "SelectExit", "RunforExit", "OutOfGame", "GameDone", "DoneDone"]
CONTROL = ["Manual", "Auto"]
MATCH = ["NotStarted", "Playing", "GameOverWin", "GameOverLose"]
TAGS = ["Team", "Enemy", "TeamBubble", "EnemyBubble", "TeamHitSpot", "EnemyHitSpot", "StadiumProp"]
POSES = ["Idle", "Running", "Grounded", "Hit1", "Hit2", "Celebrating", "Victory", "Defeated"]
ANIMATOR = ("SetTrigger(", "SetBool(", ".Play(", "ResetTrigger(", "GetBool(", "IsPlaying(")

LITERAL = re.compile(r'"([A-Za-z0-9]*)"')
SKIP = {"Names.cs", "CharacterPoses.cs", "NamesTests.cs"}


def constant(word, line):
    if word in POSES and any(call in line for call in ANIMATOR):
        return "CharacterPoses." + word
    if word in PLAYER:
        return "PlayerStatus." + word
    if word in CONTROL:
        return "ControlType." + word
    if word in MATCH:
        return "MatchStatus." + word
    if word in TAGS:
        return "Tags." + word
    if word == "GameOver":
        return ("PlayerStatus." if "Playerstatus" in line else "MatchStatus.") + word
    if word == "Celebrating":
        return "PlayerStatus." + word
    if word == "":
        if re.search(r'\bPlayerstatus = ""', line):
            return "PlayerStatus.None"
        if re.search(r'\bcontroltype = ""', line):
            return "ControlType.None"
    return None


def rewrite(line):
    code, sep, comment = line.partition("//")
    # screen texts that happen to read like a tag stay texts
    if code.strip() == "" or '$"' in code or "DisplayName(" in code:
        return line
    code = LITERAL.sub(lambda m: constant(m.group(1), code) or m.group(0), code)
    return code + sep + comment


def main():
    for root in ("src/Thudsphere.Game", "src/Thudsphere.Desktop/Scenes", "tests/Thudsphere.Tests"):
        for path in pathlib.Path(root).rglob("*.cs"):
            if path.name in SKIP or "/obj/" in str(path) or "/bin/" in str(path):
                continue
            text = path.read_text()
            lines = text.split("\n")
            new = [rewrite(l) for l in lines]
            out = "\n".join(new)
            if out == text:
                continue
            if ("PlayerStatus." in out or "ControlType." in out or "MatchStatus." in out or "Tags." in out) \
                    and "using Thudsphere.Game.Rules;" not in out and "namespace Thudsphere.Game.Rules" not in out:
                out = add_using(out, "Thudsphere.Game.Rules")
            if "CharacterPoses." in out and "using Thudsphere.Game.Content;" not in out and "namespace Thudsphere.Game.Content;" not in out:
                out = add_using(out, "Thudsphere.Game.Content")
            path.write_text(out)
            print(path)


def add_using(text, ns):
    lines = text.split("\n")
    usings = [i for i, l in enumerate(lines) if l.startswith("using ") and l.endswith(";")]
    entry = "using " + ns + ";"
    if not usings:
        return entry + "\n\n" + text
    # keep the block sorted the way the files already are
    at = usings[-1] + 1
    for i in usings:
        if lines[i] > entry and not lines[i].startswith("using System") and not lines[i].startswith("using static"):
            at = i
            break
    lines.insert(at, entry)
    return "\n".join(lines)


if __name__ == "__main__":
    main()
