#!/usr/bin/env python3
"""Replays the storage, restore-guessing and replay attacks against a game server it starts itself.

usage: run_attacks.py --dll PATH/BlockQuorvel.Server.dll [--seconds 10] [--only storage,restore,replay]

Each phase starts the server on a fresh data folder (a real process, loopback only, behind a
pretend local proxy so one machine can speak for many addresses), attacks it, and prints what the
server let through, how the data folder grew, the server's CPU time per restore guess, and what a
normal player saw meanwhile.
"""
import argparse, hashlib, hmac, http.client, json, os, random, shutil, socket, statistics, subprocess, sys, tempfile, threading, time

KEY = "attack-script-key-" + os.urandom(8).hex()


def sign(payload, ts):
    return hmac.new(KEY.encode(), f"{payload}|{ts}".encode(), hashlib.sha256).hexdigest()


def now_ms():
    return int(time.time() * 1000)


def submit_body(pid, secret, points, name="Attacker"):
    ts = now_ms()
    return {"id": pid, "secret": secret, "name": name, "points": points, "frame": "none", "ts": ts, "sig": sign(f"{pid}|{points}", ts)}


def save_body(pid, secret, data):
    ts = now_ms()
    digest = hashlib.sha256(data.encode()).hexdigest()
    return {"id": pid, "secret": secret, "data": data, "ts": ts, "sig": sign(f"{pid}|{digest}", ts)}


def token():
    return os.urandom(16).hex()


class Server:
    def __init__(self, dll, data, extra=()):
        self.dll, self.data, self.extra = dll, data, list(extra)
        self.port = free_port()
        self.proc = None

    def start(self):
        env = dict(os.environ, BLOCKQUORVEL_APP_KEY=KEY, ASPNETCORE_ENVIRONMENT="Production")
        args = ["dotnet", self.dll, "--urls", f"http://127.0.0.1:{self.port}", "--data", self.data,
                "--BlockQuorvel:BehindLocalProxy", "true"] + self.extra
        self.log = open(os.path.join(os.path.dirname(self.data), f"server-{self.port}.log"), "w")
        self.proc = subprocess.Popen(args, env=env, stdout=self.log, stderr=subprocess.STDOUT)
        for _ in range(300):
            try:
                request(self.port, "GET", "/api/leaderboard?limit=1")
                return self
            except OSError:
                if self.proc.poll() is not None:
                    raise SystemExit(f"server ended with {self.proc.returncode}")
                time.sleep(0.05)
        raise SystemExit("server did not start")

    def stop(self):
        self.proc.terminate()
        self.proc.wait(30)
        self.log.close()

    def cpu_seconds(self):
        with open(f"/proc/{self.proc.pid}/stat") as f:
            fields = f.read().rsplit(")", 1)[1].split()
        return (int(fields[11]) + int(fields[12])) / os.sysconf("SC_CLK_TCK")


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


_local = threading.local()


def request(port, method, path, body=None, address=None):
    conn = getattr(_local, "conns", {}).get(port)
    if conn is None:
        conn = http.client.HTTPConnection("127.0.0.1", port, timeout=60)
        _local.conns = getattr(_local, "conns", {})
        _local.conns[port] = conn
    headers = {"Content-Type": "application/json"}
    if address:
        headers["X-Forwarded-For"] = address
    try:
        conn.request(method, path, json.dumps(body) if body is not None else None, headers)
        response = conn.getresponse()
        text = response.read()
        return response.status, text
    except (http.client.HTTPException, OSError):
        conn.close()
        _local.conns.pop(port, None)
        raise


def folder_bytes(folder):
    return sum(os.path.getsize(os.path.join(root, f)) for root, _, files in os.walk(folder) for f in files)


def run_for(seconds, threads, work):
    stop = time.time() + seconds
    counts, lock = {}, threading.Lock()

    def loop(n):
        rnd = random.Random(n)
        while time.time() < stop:
            try:
                status = work(rnd)
            except OSError:
                status = "error"
            with lock:
                counts[status] = counts.get(status, 0) + 1

    pool = [threading.Thread(target=loop, args=(n,)) for n in range(threads)]
    for t in pool:
        t.start()
    for t in pool:
        t.join()
    return counts


def normal_player(port, seconds, latencies):
    pid, secret = token(), token()
    request(port, "POST", "/api/leaderboard/submit", submit_body(pid, secret, 1, "Normal"), "192.0.2.200")
    stop, points = time.time() + seconds, 1
    while time.time() < stop:
        points += 1
        started = time.perf_counter()
        request(port, "POST", "/api/leaderboard/submit", submit_body(pid, secret, points, "Normal"), "192.0.2.200")
        request(port, "GET", f"/api/leaderboard?limit=100&id={pid}", None, "192.0.2.200")
        latencies.append((time.perf_counter() - started) * 1000 / 2)
        time.sleep(0.05)


def describe(latencies):
    if not latencies:
        return "no requests"
    latencies = sorted(latencies)
    return f"median {statistics.median(latencies):.1f} ms, p99 {latencies[int(len(latencies) * 0.99) - 1]:.1f} ms over {len(latencies)} requests"


def storage_attack(dll, root, seconds):
    print("== storage: new players submitting and backing up ~1 MiB each, from one address, then from 300")
    data = os.path.join(root, "storage")
    server = Server(dll, data).start()
    snapshot = "QVSAVE1\ns\tqv.pad\t" + os.urandom(520_000).hex()[: (1 << 20) - 20] + "\n"
    try:
        before = folder_bytes(data)
        for label, addresses in (("one address", ["198.51.100.1"]), ("300 addresses", [f"10.{i // 250}.{i % 250}.1" for i in range(300)])):
            start = time.time()

            def work(rnd):
                pid, secret = token(), token()
                address = rnd.choice(addresses)
                if rnd.random() < 0.5:
                    return request(server.port, "POST", "/api/leaderboard/submit", submit_body(pid, secret, rnd.randint(0, 10**6)), address)[0]
                return request(server.port, "POST", "/api/save", save_body(pid, secret, snapshot), address)[0]

            latencies = []
            player = threading.Thread(target=normal_player, args=(server.port, seconds, latencies))
            player.start()
            counts = run_for(seconds, 24, work)
            player.join()
            elapsed = time.time() - start
            grown = folder_bytes(data) - before
            status, text = request(server.port, "GET", "/api/leaderboard?limit=1")
            total = json.loads(text)["total"]
            print(f"  {label}: answers {dict(sorted(counts.items(), key=str))} in {elapsed:.1f} s; data folder grew {grown / 2**20:.1f} MiB "
                  f"({grown / 2**20 / elapsed:.1f} MiB/s); leaderboard now {total} players; normal player {describe(latencies)}")
    finally:
        server.stop()


def restore_attack(dll, root, seconds):
    print("== restore: well-formed code guesses from 300 addresses")
    alphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ"
    for label, extra in (("limits lifted (work per guess)", ["--BlockQuorvel:RestoreAttemptsPerMinute", "1000000000", "--BlockQuorvel:RestoreAttemptsPerMinuteTotal", "1000000000"]),
                         ("default limits", [])):
        data = os.path.join(root, "restore-" + str(len(extra)))
        server = Server(dll, data, extra).start()
        try:
            # A few real backups, so lookups run against a table that has rows.
            for _ in range(5):
                request(server.port, "POST", "/api/save", save_body(token(), token(), "QVSAVE1\n"), "192.0.2.9")
            cpu_before = server.cpu_seconds()

            def work(rnd):
                code = "".join(rnd.choice(alphabet) for _ in range(8))
                return request(server.port, "POST", "/api/save/restore", {"code": code, "data": ""}, f"10.1.{rnd.randrange(300) // 250}.{rnd.randrange(250)}")[0]

            latencies = []
            player = threading.Thread(target=normal_player, args=(server.port, seconds, latencies))
            player.start()
            start = time.time()
            counts = run_for(seconds, 32, work)
            elapsed = time.time() - start
            player.join()
            cpu = server.cpu_seconds() - cpu_before
            guesses = sum(v for k, v in counts.items() if k != "error")
            print(f"  {label}: {guesses / elapsed:.0f} guesses/s answered {dict(sorted(counts.items(), key=str))}; "
                  f"server CPU {cpu:.1f} s = {cpu * 1000 / max(guesses, 1):.3f} ms per guess (HTTP included); normal player {describe(latencies)}")
        finally:
            server.stop()


def replay_attack(dll, root, _seconds):
    print("== replay: a submission captured before a restart, replayed after it; a second server on the same folder")
    data = os.path.join(root, "replay")
    server = Server(dll, data).start()
    pid, secret = token(), token()
    captured = submit_body(pid, secret, 10, "Victim")
    first = request(server.port, "POST", "/api/leaderboard/submit", captured)[0]
    later = request(server.port, "POST", "/api/leaderboard/submit", submit_body(pid, secret, 500, "Victim"))[0]
    second = subprocess.run(["dotnet", dll, "--urls", f"http://127.0.0.1:{free_port()}", "--data", data], env=dict(os.environ, BLOCKQUORVEL_APP_KEY=KEY),
                            capture_output=True, text=True, timeout=60)
    print(f"  second server on the folder: exit {second.returncode}: {(second.stderr.strip() or second.stdout.strip()).splitlines()[-1] if (second.stderr or second.stdout) else ''}")
    server.stop()
    server.start()
    try:
        replayed, text = request(server.port, "POST", "/api/leaderboard/submit", captured)
        points = json.loads(request(server.port, "GET", f"/api/leaderboard?limit=1&id={pid}")[1])["me"]["points"]
        print(f"  original {first}, newer {later}; after the restart the replay got {replayed} {text.decode()[:60]}; points now {points}")
    finally:
        server.stop()


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--dll", required=True)
    parser.add_argument("--seconds", type=float, default=10)
    parser.add_argument("--only", default="storage,restore,replay")
    args = parser.parse_args()
    root = tempfile.mkdtemp(prefix="bq-attacks-")
    try:
        phases = {"storage": storage_attack, "restore": restore_attack, "replay": replay_attack}
        for name in args.only.split(","):
            phases[name](os.path.abspath(args.dll), root, args.seconds)
    finally:
        shutil.rmtree(root, ignore_errors=True)


if __name__ == "__main__":
    main()
