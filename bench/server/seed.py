#!/usr/bin/env python3
"""Writes the rows of a database with PLAYERS stored players as CSV files into a folder, for
SQLite's .import and PostgreSQL's COPY: each player's best of today (records, one row each, in
change sequence), a best on the leaderboard (scores), a name (players) and a sign-in token
(tokens: the token of player i is "bench-i", kept as its SHA-256 as the server keeps it).
Player i is b0000000-0000-4000-8000-<i as 12 digits>; the load scripts use the same numbers.
    seed.py FOLDER PLAYERS DAY NOW_MS"""
import csv, hashlib, os, random, sys

folder, players, day, now = sys.argv[1], int(sys.argv[2]), sys.argv[3], int(sys.argv[4])
random.seed(28)
ceiling = 1337   # the most a player of the game can score
def player(i): return "b0000000-0000-4000-8000-%012d" % i
with open(os.path.join(folder, "records.csv"), "w", newline="") as rec, \
     open(os.path.join(folder, "scores.csv"), "w", newline="") as sco, \
     open(os.path.join(folder, "players.csv"), "w", newline="") as pla, \
     open(os.path.join(folder, "tokens.csv"), "w", newline="") as tok:
    r, s, p, t = csv.writer(rec), csv.writer(sco), csv.writer(pla), csv.writer(tok)
    for i in range(players):
        g = player(i)
        r.writerow((i + 1, "zorniks", day, g, random.randint(0, ceiling)))
        s.writerow(("zorniks-best-score", g, random.randint(0, ceiling), now - random.randint(0, 86_400_000), 0))
        p.writerow((g, "Player %d" % i, now))
        t.writerow((hashlib.sha256(("bench-%d" % i).encode()).hexdigest(), g, now, now))
