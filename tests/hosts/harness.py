#!/usr/bin/env python3
"""The distributed store across hosts, under network faults.

Every host is a network namespace of this run (names carry the run's PID) with its own address on a
bridge of its own: PostgreSQL, Redis, three servers, nginx in front of them, client hosts. Faults are
injected while the clients submit, back up, restore and delete; after each the checker looks at what
PostgreSQL holds and what the servers rank, and a table is printed at the end. Everything made is
removed by the names and PIDs this run made, also when it fails or is interrupted.
Run as root: tests/hosts/run.sh (which builds the server first)."""
import argparse
import hashlib
import json
import os
import re
import shutil
import signal
import subprocess
import sys
import tempfile
import time
from collections import Counter, defaultdict

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
KEY = "hosts-harness-key-0123456789abcdefgh"
RUN = f"bqh{os.getpid()}"
SUBNET = "10.213.77"  # on the run's own bridge only; this machine has no address on it
HOSTS = {"pg": 10, "redis": 11, "s1": 21, "s2": 22, "s3": 23, "proxy": 30, "c1": 41, "c2": 42, "c3": 43, "c4": 44}
SERVERS = ["s1", "s2", "s3"]
CLIENTS = ["c1", "c2", "c3"]
PG_BIN = next((d for d in sorted(os.popen("ls -d /usr/lib/postgresql/*/bin 2>/dev/null").read().split(), reverse=True)), "")
ADDRESS_LIMIT = 1500

made_namespaces, made_links, processes = [], [], {}
forward_rule = []
stopping = False


def ns(host):
    return f"{RUN}-{host}"


def ip(host):
    return f"{SUBNET}.{HOSTS[host]}"


def sh(*cmd, check=True, capture=False, timeout=60):
    result = subprocess.run(cmd, check=False, capture_output=capture, text=True, timeout=timeout)
    if check and result.returncode != 0:
        raise RuntimeError(f"{' '.join(cmd)} failed ({result.returncode}): {result.stderr if capture else ''}")
    return result.stdout if capture else result.returncode


def in_ns(host, *cmd, **kw):
    return sh("ip", "netns", "exec", ns(host), *cmd, **kw)


def start(name, host, cmd, log, env=None):
    full = ["ip", "netns", "exec", ns(host)] + cmd
    out = open(log, "ab")
    processes[name] = subprocess.Popen(full, stdout=out, stderr=subprocess.STDOUT, env=env, start_new_session=True)
    return processes[name]


def stop(name, sig=signal.SIGTERM, wait=20, group=True):
    proc = processes.pop(name, None)
    if proc is None or proc.poll() is not None:
        return
    try:
        if group:
            os.killpg(proc.pid, sig)
        else:
            os.kill(proc.pid, sig)
    except ProcessLookupError:
        return
    try:
        proc.wait(wait)
    except subprocess.TimeoutExpired:
        os.killpg(proc.pid, signal.SIGKILL)
        proc.wait(10)


def teardown(work, keep):
    # All asked at once, then whatever is left after ten seconds is killed.
    for proc in processes.values():
        if proc.poll() is None:
            try:
                os.killpg(proc.pid, signal.SIGTERM)
            except ProcessLookupError:
                pass
    deadline = time.time() + 10
    for name in list(processes):
        try:
            processes[name].wait(max(0.1, deadline - time.time()))
        except subprocess.TimeoutExpired:
            pass
        stop(name, signal.SIGKILL, wait=10)
    for name in made_namespaces:
        sh("ip", "netns", "del", name, check=False)
    for link in made_links:
        # A veth went with its namespace already; the bridge is left.
        if os.path.exists(f"/sys/class/net/{link}"):
            sh("ip", "link", "del", link, check=False)
    if forward_rule:
        sh("iptables", "-D", "FORWARD", "-i", RUN + "br", "-o", RUN + "br", "-j", "ACCEPT", check=False)
    if not keep:
        shutil.rmtree(work, ignore_errors=True)


def remove_leftovers():
    # Namespaces and bridges of earlier runs whose process is gone (killed outright).
    for line in sh("ip", "netns", "list", capture=True).splitlines():
        m = re.match(r"(bqh(\d+))-\w+", line.split()[0]) if line.split() else None
        if m and not os.path.exists(f"/proc/{m.group(2)}"):
            sh("ip", "netns", "del", line.split()[0], check=False)
            sh("ip", "link", "del", m.group(1) + "br", check=False)


def build_network():
    bridge = RUN + "br"
    sh("ip", "link", "add", bridge, "type", "bridge")
    made_links.append(bridge)
    sh("ip", "link", "set", bridge, "up")
    # Bridged frames may pass the host's own FORWARD chain: let this bridge's through.
    if sh("iptables", "-I", "FORWARD", "-i", bridge, "-o", bridge, "-j", "ACCEPT", check=False) == 0:
        forward_rule.append(bridge)
    for i, host in enumerate(HOSTS):
        name = ns(host)
        sh("ip", "netns", "add", name)
        made_namespaces.append(name)
        outside, inside = f"{RUN}v{i}", f"{RUN}p{i}"
        sh("ip", "link", "add", outside, "type", "veth", "peer", "name", inside)
        made_links.append(outside)
        sh("ip", "link", "set", outside, "master", bridge, "up")
        sh("ip", "link", "set", inside, "netns", name)
        in_ns(host, "ip", "link", "set", inside, "name", "eth0")
        in_ns(host, "ip", "addr", "add", ip(host) + "/24", "dev", "eth0")
        in_ns(host, "ip", "link", "set", "eth0", "up")
        in_ns(host, "ip", "link", "set", "lo", "up")


def wait_for(what, check, seconds):
    deadline = time.time() + seconds
    while time.time() < deadline:
        if check():
            return
        time.sleep(0.25)
    raise RuntimeError(f"{what} did not come up within {seconds} s")


def probe(host, *asks):
    out = in_ns(host, sys.executable, os.path.join(HERE, "probe.py"), *asks, capture=True, check=False, timeout=60)
    return [json.loads(line) for line in out.splitlines() if line.strip()]


def psql(sql):
    return in_ns("pg", "psql", "-h", ip("pg"), "-U", "bq", "-d", "bq", "-At", "-F", "\t", "-c", sql, capture=True, timeout=30)


class Harness:
    def __init__(self, a):
        self.a = a
        self.work = tempfile.mkdtemp(prefix=RUN + "-")
        os.chmod(self.work, 0o755)
        self.control = os.path.join(self.work, "control")
        os.makedirs(self.control)
        self.faults = []  # (name, start, heal, converged_at or None, wrong, note)
        self.until = time.time() + 3600

    def path(self, *p):
        return os.path.join(self.work, *p)

    # ---- engines ----
    def start_postgres(self):
        data = self.path("pg")
        os.makedirs(data)
        shutil.chown(data, "postgres", "postgres")
        sh("setpriv", "--reuid=postgres", "--regid=postgres", "--init-groups", os.path.join(PG_BIN, "initdb"),
           "-D", data, "-U", "bq", "-A", "trust", "--no-sync", capture=True)
        with open(os.path.join(data, "pg_hba.conf"), "a") as f:
            f.write(f"host all all {SUBNET}.0/24 trust\n")
        self.run_postgres()
        in_ns("pg", "psql", "-h", ip("pg"), "-U", "bq", "-d", "postgres", "-c", "CREATE DATABASE bq;", capture=True)

    def run_postgres(self):
        start("postgres", "pg", ["setpriv", "--reuid=postgres", "--regid=postgres", "--init-groups", os.path.join(PG_BIN, "postgres"),
                                 "-D", self.path("pg"), "-c", f"listen_addresses={ip('pg')}", "-c", "unix_socket_directories=",
                                 "-c", "max_connections=200", "-c", "shared_buffers=256MB", "-c", "fsync=on"], self.path("pg.log"))
        wait_for("PostgreSQL", lambda: "accepting" in in_ns("pg", os.path.join(PG_BIN, "pg_isready"), "-h", ip("pg"), check=False, capture=True), 30)

    def run_redis(self):
        start("redis", "redis", ["redis-server", "--bind", ip("redis"), "--port", "6379", "--save", "", "--appendonly", "no",
                                 "--protected-mode", "no", "--maxmemory-policy", "noeviction", "--dir", self.work], self.path("redis.log"))
        wait_for("Redis", lambda: "PONG" in in_ns("redis", "redis-cli", "-h", ip("redis"), "ping", check=False, capture=True), 15)

    # ---- servers ----
    def server_env(self, host):
        env = dict(os.environ)
        env.update({
            "BLOCKQUORVEL_APP_KEY": KEY,
            "BlockQuorvel__Store": "distributed",
            "BlockQuorvel__Redis": "127.0.0.1:16379",
            "BlockQuorvel__PostgreSql": "Host=127.0.0.1;Port=15432;Database=bq;Username=bq",
            "BlockQuorvel__TrustedProxies": ip("proxy"),
            "BlockQuorvel__MetricsUrl": f"http://{ip(host)}:9090",
            "BlockQuorvel__SubmissionsPerMinute": "600",
            "BlockQuorvel__SubmissionsPerAddressPerMinute": str(ADDRESS_LIMIT),
            "BlockQuorvel__BackupsPerMinute": "120",
            "BlockQuorvel__BackupsPerAddressPerMinute": "10000",
            "BlockQuorvel__BackupsPerMinuteTotal": "100000",
            "BlockQuorvel__NewPlayersPerAddressPerHour": "1000000",
            "BlockQuorvel__NewPlayersPerHourTotal": "1000000",
            "BlockQuorvel__RestoreAttemptsPerMinute": "100000",
            "BlockQuorvel__RestoreAttemptsPerMinuteTotal": "1000000",
            "DOTNET_gcServer": "0",
        })
        return env

    def run_server(self, host):
        start(f"server-{host}", host, ["dotnet", self.a.dll, "--urls", f"http://{ip(host)}:8080", "--data", self.path(f"data-{host}")],
              self.path(f"{host}.log"), env=self.server_env(host))
        wait_for(f"server {host}", lambda: probe(host, f"GET {ip(host)}:8080/readyz")[0]["status"] == 200, 60)

    def start_servers(self):
        for host in SERVERS:
            os.makedirs(self.path(f"data-{host}"))
            with open(self.path(f"delay-{host}"), "w"):
                pass
            start(f"relay-{host}", host, [sys.executable, os.path.join(HERE, "relay.py"), self.path(f"delay-{host}"),
                                          f"15432={ip('pg')}:5432", f"16379={ip('redis')}:6379"], self.path(f"relay-{host}.log"))
        time.sleep(0.5)
        # The first server makes the backup lookup key; every other server needs the same file.
        self.run_server("s1")
        for host in SERVERS[1:]:
            shutil.copy(self.path("data-s1", "backup-lookup.key"), self.path(f"data-{host}", "backup-lookup.key"))
            self.run_server(host)

    # ---- proxy ----
    def start_proxy(self):
        prefix = self.path("nginx")
        os.makedirs(os.path.join(prefix, "temp"))
        with open(os.path.join(ROOT, "deploy", "nginx", "blockquorvel.conf")) as f:
            site = f.read()
        # The operators' example as it is, but plain HTTP on this host's address and with this run's upstream.
        site = re.sub(r"upstream blockquorvel \{.*?\n\}", "upstream blockquorvel {\n    include %s;\n    keepalive 64;\n}" % os.path.join(prefix, "upstream.conf"), site, flags=re.S)
        site = re.sub(r"server \{[^{}]*return 301[^{}]*\}\n", "", site, flags=re.S)
        site = re.sub(r"\n\s*listen \[::\]:443[^\n]*", "", site)
        site = re.sub(r"listen 443 ssl http2;", f"listen {ip('proxy')}:80;", site)
        site = re.sub(r"\n\s*ssl_certificate[^\n]*", "", site)
        with open(os.path.join(prefix, "site.conf"), "w") as f:
            f.write(site)
        with open(os.path.join(prefix, "upstream.conf"), "w") as f:
            for host in SERVERS:
                f.write(f"server {ip(host)}:8080 max_fails=3 fail_timeout=10s;\n")
        temp = os.path.join(prefix, "temp")
        with open(os.path.join(prefix, "nginx.conf"), "w") as f:
            f.write(f"""user root;
worker_processes 2;
error_log {prefix}/error.log warn;
pid {prefix}/nginx.pid;
events {{ worker_connections 4096; }}
http {{
    access_log off;
    client_body_temp_path {temp}/body; proxy_temp_path {temp}/proxy; fastcgi_temp_path {temp}/fastcgi;
    uwsgi_temp_path {temp}/uwsgi; scgi_temp_path {temp}/scgi;
    include {prefix}/site.conf;
}}
""")
        start("nginx", "proxy", ["nginx", "-p", prefix, "-c", os.path.join(prefix, "nginx.conf"), "-g", "daemon off;"], self.path("nginx.log"))
        wait_for("nginx", lambda: probe("c1", f"GET {ip('proxy')}:80/api/leaderboard?limit=1")[0]["status"] == 200, 20)
        start("watcher", "proxy", [sys.executable, os.path.join(HERE, "watcher.py"), os.path.join(prefix, "upstream.conf"), self.path("watcher.log"),
                                   prefix, os.path.join(prefix, "nginx.conf"), str(self.until)] + [f"{ip(h)}:8080" for h in SERVERS],
              self.path("watcher-run.log"))

    # ---- clients ----
    def start_clients(self):
        for host in CLIENTS:
            start(f"client-{host}", host, [sys.executable, os.path.join(HERE, "client.py"), "--proxy", f"{ip('proxy')}:80", "--key", KEY,
                                           "--out", self.path(f"requests-{host}.jsonl"), "--control", self.control,
                                           "--players", str(self.a.players), "--prefix", host, "--until", str(self.until)],
                  self.path(f"client-{host}.log"))

    def set_control(self, name, value):
        with open(os.path.join(self.control, name), "w") as f:
            f.write(value)

    def requests(self):
        entries = []
        for host in CLIENTS + ["c4"]:
            try:
                with open(self.path(f"requests-{host}.jsonl")) as f:
                    entries += [json.loads(line) for line in f if line.strip()]
            except FileNotFoundError:
                pass
        return entries

    # ---- checks ----
    def order_matches(self):
        """Whether each server ranks the top 100 and the total as PostgreSQL orders them; (ok, wrong ranks)."""
        rows = [line.split("\t") for line in psql("SELECT name, points FROM bq_scores ORDER BY points DESC, seq ASC LIMIT 100;").splitlines()]
        expected = [(name, int(points)) for name, points in rows]
        total = int(psql("SELECT COUNT(*) FROM bq_scores;").strip())
        worst = 0
        for host in SERVERS:
            answer = probe("c1", f"GET {ip(host)}:8080/api/leaderboard?limit=100")[0]
            if answer["status"] != 200:
                return False, max(worst, len(expected))
            board = json.loads(answer["body"])
            got = [(e["name"], e["points"]) for e in board["entries"]]
            wrong = sum(1 for i in range(max(len(got), len(expected))) if i >= len(got) or i >= len(expected) or got[i] != expected[i])
            wrong += abs(board["total"] - total)
            worst = max(worst, wrong)
        return worst == 0, worst

    def api_requests(self, host):
        answer = probe("c1", f"GET {ip(host)}:9090/metrics")[0]
        total = 0.0
        for line in answer["body"].splitlines():
            m = re.match(r'blockquorvel_http_requests_total\{([^}]*)\} ([0-9.e+]+)', line)
            if m and "ready" not in m.group(1) and "health" not in m.group(1):
                total += float(m.group(2))
        return total

    def converge(self, name, start_t, heal_t, note=""):
        self.set_control("pause", "1")
        time.sleep(3)  # the requests under way finish
        deadline = heal_t + self.a.converge_seconds
        ok, wrong = False, -1
        while time.time() < deadline:
            ok, wrong = self.order_matches()
            if ok:
                break
            time.sleep(1)
        converged = time.time() if ok else None
        self.set_control("pause", "")
        self.set_control("replay", str(time.time()))
        self.faults.append((name, start_t, heal_t, converged, wrong, note))
        print(f"  {name}: {'converged after %.1f s' % (converged - heal_t) if ok else 'NOT converged, %d wrong' % wrong} {note}", flush=True)
        time.sleep(self.a.settle)

    # ---- faults ----
    def cut(self, host, targets):
        for target in targets:
            in_ns(host, "iptables", "-A", "OUTPUT", "-d", ip(target), "-j", "DROP")
            in_ns(host, "iptables", "-A", "INPUT", "-s", ip(target), "-j", "DROP")

    def heal(self, host):
        in_ns(host, "iptables", "-F")

    def fault_cut(self, targets):
        host = "s2"
        name = f"s2 cut off from {' and '.join(targets)}"
        t0 = time.time()
        self.cut(host, targets)
        # The proxy took the server out: once the watcher marked it down (and the requests under way
        # were answered), the server is sent nothing until it is ready again.
        downs = []
        while not downs and time.time() < t0 + self.a.fault_seconds:
            time.sleep(0.25)
            downs = [float(line.split()[0]) for line in open(self.path("watcher.log")) if f"{ip(host)}:8080 down" in line and float(line.split()[0]) >= t0]
        time.sleep(max(0.0, min(3.0, t0 + self.a.fault_seconds - time.time() - 2)))
        before, measured = self.api_requests(host), time.time()
        time.sleep(max(0.0, t0 + self.a.fault_seconds - time.time()))
        during, measured = self.api_requests(host) - before, time.time() - measured
        self.heal(host)
        t1 = time.time()
        note = f"taken out after {downs[0] - t0:.1f} s; answered {int(during)} requests in the last {measured:.1f} s of the cut" if downs else "NOT taken out of rotation"
        self.rotation.append((name, bool(downs)))
        self.converge(name, t0, t1, note)

    def fault_latency(self):
        t0 = time.time()
        for host in SERVERS:
            with open(self.path(f"delay-{host}"), "w") as f:
                f.write("50 200")
            in_ns(host, "iptables", "-A", "INPUT", "-m", "statistic", "--mode", "random", "--probability", "0.05", "-j", "DROP")
            in_ns(host, "iptables", "-A", "OUTPUT", "-m", "statistic", "--mode", "random", "--probability", "0.05", "-j", "DROP")
        time.sleep(self.a.fault_seconds)
        for host in SERVERS:
            with open(self.path(f"delay-{host}"), "w"):
                pass
            self.heal(host)
        self.converge("50-200 ms to the engines, 5 % loss", t0, time.time())

    def fault_kill_server(self):
        t0 = time.time()
        stop("server-s3", signal.SIGKILL)
        time.sleep(3)
        self.run_server("s3")
        self.converge("s3 killed (SIGKILL) and started", t0, time.time())

    def fault_redis_empty(self):
        t0 = time.time()
        stop("redis", signal.SIGKILL)
        time.sleep(2)
        self.run_redis()
        self.converge("Redis restarted empty", t0, time.time())

    def fault_postgres_restart(self):
        t0 = time.time()
        stop("postgres", signal.SIGINT, wait=30, group=False)
        time.sleep(2)
        self.run_postgres()
        self.converge("PostgreSQL restarted", t0, time.time())

    def flood(self):
        """Three times the per-address limit of submissions from one host, spread by the proxy over the servers."""
        t0 = time.time()
        in_ns("c4", sys.executable, os.path.join(HERE, "client.py"), "--proxy", f"{ip('proxy')}:80", "--key", KEY,
              "--out", self.path("requests-c4.jsonl"), "--control", self.control, "--flood", str(3 * ADDRESS_LIMIT), timeout=300)
        flood = [r for r in self.requests() if r["kind"] == "flood"]
        windows = {int(r["t0"] // 60) for r in flood} | {int(r["t1"] // 60) for r in flood}
        accepted = sum(1 for r in flood if r["status"] == 200)
        self.limit = (len(flood), accepted, len(windows), accepted <= ADDRESS_LIMIT * len(windows))
        self.converge("flood from one address", t0, time.time(), f"{accepted} of {len(flood)} accepted over {len(windows)} minute window(s), limit {ADDRESS_LIMIT} a minute")

    # ---- final check ----
    def lost_writes(self):
        """Acknowledged writes that PostgreSQL does not show, by the time of the request."""
        scores = dict((row.split("\t")[0], int(row.split("\t")[1])) for row in psql("SELECT name, points FROM bq_scores;").splitlines())
        by_player = defaultdict(list)
        for r in sorted(self.requests(), key=lambda r: r["t0"]):
            if r["kind"] in ("submit", "save", "delete"):
                by_player[r["player"]].append(r)
        lost, restores = [], []
        for name, ops in by_player.items():
            acked = [i for i, r in enumerate(ops) if r["status"] == 200]
            last_delete = max([i for i in acked if ops[i]["kind"] == "delete"], default=-1)
            # Writes never answered (or answered 5xx after a cut) may or may not have happened.
            unsure = [i for i, r in enumerate(ops) if r["status"] == 0 or r["status"] >= 500]
            submits = [i for i in acked if i > last_delete and ops[i]["kind"] == "submit"]
            if submits:
                best = ops[submits[-1]]
                later_delete = any(ops[i]["kind"] == "delete" for i in unsure if i > submits[-1])
                if not later_delete and scores.get(name, -1) < best["points"]:
                    lost.append(best)
            elif last_delete >= 0 and not any(i > last_delete for i in unsure) and name in scores:
                lost.append(ops[last_delete])
            saves = [i for i in acked if i > last_delete and ops[i]["kind"] == "save"]
            if saves and not any(i > saves[-1] and ops[i]["kind"] in ("save", "delete") for i in unsure) \
                    and not any(i > saves[-1] and ops[i]["kind"] in ("save", "delete") for i in acked):
                restores.append(ops[saves[-1]])
        asks = [f"POST {ip('proxy')}:80/api/save/restore " + json.dumps({"code": r["code"], "data": ""}) for r in restores]
        for r, answer in zip(restores, [a for i in range(0, len(asks), 200) for a in probe("c1", *asks[i:i + 200])]):
            if answer["status"] != 200 or hashlib.sha256(json.loads(answer["body"])["data"].encode()).hexdigest() != r["data"]:
                lost.append(r)
        return lost

    def report(self, started):
        entries = self.requests()
        lost = self.lost_writes()
        replays_accepted = [r for r in entries if r["kind"] == "replay" and r["status"] == 200]
        print()
        print(f"{'fault':38} {'requests':>8} {'200':>6} {'409':>5} {'422':>4} {'429':>5} {'503':>5} {'other':>5} {'none':>5} {'replays':>7} {'lost':>4} {'wrong':>5} {'converged':>9}")
        bounds = [f[1] for f in self.faults[1:]] + [time.time() + 1]
        total = Counter()
        for (name, t0, t1, conv, wrong, note), end in zip(self.faults, bounds):
            window = [r for r in entries if t0 <= r["t0"] < end]
            status = Counter(r["status"] for r in window)
            total.update(status)
            other = sum(v for k, v in status.items() if k not in (200, 409, 422, 429, 503, 0))
            replays = sum(1 for r in window if r["kind"] == "replay")
            lost_here = sum(1 for r in lost if t0 <= r["t0"] < end)
            conv_text = f"{conv - t1:.1f} s" if conv else "no"
            print(f"{name:38} {len(window):>8} {status[200]:>6} {status[409]:>5} {status[422]:>4} {status[429]:>5} {status[503]:>5} {other:>5} {status[0]:>5} {replays:>7} {lost_here:>4} {wrong if not conv else 0:>5} {conv_text:>9}")
        print()
        print(f"requests {len(entries)}, answers by status {dict(sorted(total.items()))}; lost writes {len(lost)}; "
              f"replays accepted {len(replays_accepted)} of {sum(1 for r in entries if r['kind'] == 'replay')}")
        if self.limit:
            sent, accepted, windows, held = self.limit
            print(f"per-address limit across three servers: {accepted} of {sent} accepted over {windows} minute window(s), limit {ADDRESS_LIMIT}: {'held' if held else 'BROKEN'}")
        for name, out in self.rotation:
            print(f"{name}: {'taken out of rotation by the proxy' if out else 'NOT taken out of rotation'}")
        print(f"harness time {time.time() - started:.0f} s")
        failures = []
        if lost:
            failures.append(f"{len(lost)} acknowledged writes lost, first {lost[0]}")
        if replays_accepted:
            failures.append(f"{len(replays_accepted)} replays accepted")
        if any(conv is None for _, _, _, conv, _, _ in self.faults):
            failures.append("the order did not converge after every fault")
        if self.limit and not self.limit[3]:
            failures.append("the per-address limit did not hold")
        if not all(out for _, out in self.rotation):
            failures.append("a cut-off server stayed in rotation")
        return failures

    def run(self):
        started = time.time()
        self.rotation, self.limit = [], None
        print(f"hosts of run {RUN} on {SUBNET}.0/24; work folder {self.work}", flush=True)
        build_network()
        self.start_postgres()
        self.run_redis()
        self.start_servers()
        self.start_proxy()
        self.start_clients()
        t0 = time.time()
        time.sleep(self.a.settle)
        self.converge("none (steady load)", t0, time.time())
        self.fault_cut(["redis"])
        self.fault_cut(["pg"])
        self.fault_cut(["pg", "redis"])
        self.fault_latency()
        self.fault_kill_server()
        self.fault_redis_empty()
        self.fault_postgres_restart()
        self.flood()
        self.set_control("pause", "1")
        time.sleep(3)
        failures = self.report(started)
        # The checker must see a lost write: one acknowledged score is removed behind the servers' backs.
        victim = psql("SELECT name FROM bq_scores ORDER BY points DESC LIMIT 1;").strip()
        if not re.fullmatch(r"c\d+", victim):
            raise RuntimeError(f"unexpected player name {victim!r}")
        psql(f"DELETE FROM bq_scores WHERE name = '{victim}';")
        if not any(r["player"] == victim for r in self.lost_writes()):
            failures.append("the checker did not see a score removed from PostgreSQL")
        else:
            print(f"checker self-check: a score removed from PostgreSQL by hand ({victim}) is reported lost")
        for f in failures:
            print("FAILED: " + f)
        return 1 if failures else 0


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--dll", required=True, help="BlockQuorvel.Server.dll to run on the server hosts")
    ap.add_argument("--fault-seconds", type=float, default=10, help="how long each network fault lasts (5-20)")
    ap.add_argument("--settle", type=float, default=5, help="seconds of plain load between faults")
    ap.add_argument("--converge-seconds", type=float, default=130, help="longest wait for the order to match PostgreSQL after a fault heals")
    ap.add_argument("--players", type=int, default=6, help="players on each of the three client hosts")
    ap.add_argument("--keep", action="store_true", help="keep the work folder (logs) afterwards")
    a = ap.parse_args()
    if os.geteuid() != 0:
        print("the hosts harness needs root (network namespaces)", file=sys.stderr)
        return 2
    if not 5 <= a.fault_seconds <= 20:
        print("--fault-seconds must be from 5 to 20", file=sys.stderr)
        return 2
    if not PG_BIN:
        print("PostgreSQL's programs are not installed (/usr/lib/postgresql/N/bin)", file=sys.stderr)
        return 2
    remove_leftovers()
    harness = Harness(a)

    def interrupted(signum, frame):
        raise KeyboardInterrupt()

    signal.signal(signal.SIGTERM, interrupted)
    signal.signal(signal.SIGHUP, interrupted)
    try:
        return harness.run()
    except KeyboardInterrupt:
        print("interrupted", file=sys.stderr)
        return 130
    except Exception as ex:
        print(f"FAILED: {ex}", file=sys.stderr)
        print(f"logs in {harness.work}", file=sys.stderr)
        a.keep = True
        return 1
    finally:
        teardown(harness.work, a.keep)


if __name__ == "__main__":
    sys.exit(main())
