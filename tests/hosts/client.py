#!/usr/bin/env python3
"""Players on a client host: each thread is one player who submits growing totals, backs up,
restores and deletes through the proxy, one request at a time, signed as the game signs them.
Every request is written as one JSON line: when it went and came back, what it was, the answer.
While the control folder holds "pause" no new request starts; each time "replay" holds a new number,
every player sends a few of its accepted requests once more (they must all be refused).
--flood N sends N submissions of new players at once instead (the per-address limit)."""
import argparse
import hashlib
import hmac
import http.client
import json
import os
import random
import threading
import time

ap = argparse.ArgumentParser()
ap.add_argument("--proxy", required=True)
ap.add_argument("--key", required=True)
ap.add_argument("--out", required=True)
ap.add_argument("--control", required=True)
ap.add_argument("--players", type=int, default=6)
ap.add_argument("--prefix", default="c")
ap.add_argument("--until", type=float, default=0)
ap.add_argument("--gap", type=float, default=0.25)
ap.add_argument("--flood", type=int, default=0)
args = ap.parse_args()

out_lock = threading.Lock()
out = open(args.out, "a", buffering=1)


def log(entry):
    with out_lock:
        out.write(json.dumps(entry) + "\n")


def sign(payload, ts):
    return hmac.new(args.key.encode(), f"{payload}|{ts}".encode(), hashlib.sha256).hexdigest()


def control(name):
    try:
        with open(os.path.join(args.control, name)) as f:
            return f.read().strip()
    except OSError:
        return ""


class Connection:
    def __init__(self):
        host, port = args.proxy.rsplit(":", 1)
        self.host, self.port, self.conn = host, int(port), None

    def post(self, path, body):
        for attempt in range(2):
            try:
                if self.conn is None:
                    self.conn = http.client.HTTPConnection(self.host, self.port, timeout=25)
                self.conn.request("POST", path, body=body, headers={"Content-Type": "application/json"})
                response = self.conn.getresponse()
                return response.status, response.read()
            except (OSError, http.client.HTTPException):
                try:
                    self.conn.close()
                except Exception:
                    pass
                self.conn = None
                if attempt == 1:
                    return 0, b""
        return 0, b""


def send(conn, player, kind, path, body, extra):
    t0 = time.time()
    status, answer = conn.post(path, body)
    entry = {"t0": t0, "t1": time.time(), "player": player, "kind": kind, "status": status}
    entry.update(extra)
    if kind == "save" and status == 200:
        entry["code"] = json.loads(answer).get("code")
    if kind == "restore" and status == 200:
        entry["got"] = hashlib.sha256(json.loads(answer).get("data", "").encode()).hexdigest()
    log(entry)
    return status, answer


def player(number):
    name = f"{args.prefix}{number}"
    pid = hashlib.md5(f"{name}-{os.getpid()}-{time.time()}".encode()).hexdigest()
    secret = hashlib.md5(f"secret-{pid}".encode()).hexdigest()
    conn = Connection()
    points, accepted, replayed, code, rng = 0, [], control("replay"), None, random.Random(pid)
    while time.time() < args.until:
        if control("pause"):
            time.sleep(0.1)
            continue
        if control("replay") != replayed:
            replayed = control("replay")
            for kind, path, body in rng.sample(accepted, min(3, len(accepted))):
                send(conn, name, "replay", path, body, {"of": kind})
            continue
        ts = int(time.time() * 1000)
        roll = rng.random()
        if roll < 0.70:
            points += rng.randint(1, 500)
            body = json.dumps({"id": pid, "secret": secret, "name": name, "points": points, "frame": "none", "ts": ts,
                               "sig": sign(f"{pid}|{points}", ts)})
            kind, path, extra = "submit", "/api/leaderboard/submit", {"points": points}
        elif roll < 0.82:
            data = f"QVSAVE1\ni\tqv.points.total\t{points}\ns\tqv.note\t{rng.random()}\n"
            digest = hashlib.sha256(data.encode()).hexdigest()
            body = json.dumps({"id": pid, "secret": secret, "data": data, "ts": ts, "sig": sign(f"{pid}|{digest}", ts)})
            kind, path, extra = "save", "/api/save", {"data": digest}
        elif roll < 0.97:
            if code is None:
                continue
            body = json.dumps({"code": code, "data": ""})
            kind, path, extra = "restore", "/api/save/restore", {"code": code}
        else:
            body = json.dumps({"id": pid, "secret": secret, "data": "", "ts": ts, "sig": sign(f"{pid}|delete", ts)})
            kind, path, extra = "delete", "/api/delete", {}
        status, answer = send(conn, name, kind, path, body, extra)
        if status == 200 and kind != "restore":
            accepted.append((kind, path, body))
            accepted = accepted[-200:]
        if kind == "save" and status == 200:
            code = json.loads(answer).get("code")
        if kind == "delete" and status == 200:
            code = None
        time.sleep(args.gap)


def flood(number, count):
    conn = Connection()
    for i in range(count):
        pid = hashlib.md5(f"flood-{number}-{i}-{os.getpid()}-{time.time()}".encode()).hexdigest()
        ts = int(time.time() * 1000)
        body = json.dumps({"id": pid, "secret": pid[::-1], "name": f"f{number}x{i}", "points": 1, "frame": "none", "ts": ts,
                           "sig": sign(f"{pid}|1", ts)})
        send(conn, f"f{number}x{i}", "flood", "/api/leaderboard/submit", body, {"points": 1})


if args.flood:
    threads = [threading.Thread(target=flood, args=(n, args.flood // 16)) for n in range(16)]
else:
    threads = [threading.Thread(target=player, args=(n,)) for n in range(args.players)]
for t in threads:
    t.start()
for t in threads:
    t.join()
