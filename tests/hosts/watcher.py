#!/usr/bin/env python3
"""Readiness-driven upstream for nginx on the proxy host: open-source nginx has no active health
checks (its passive max_fails counts refused connections and timeouts, not a server that answers
503 because it lost PostgreSQL or Redis), so this polls each server's /readyz twice a second,
writes the upstream with the not-ready servers marked down and reloads nginx when that changes.
Each change is logged as "TIME SERVER up|down"."""
import http.client
import subprocess
import sys
import time

upstream_file, log_file, nginx_prefix, nginx_conf, until = sys.argv[1:6]
servers = sys.argv[6:]  # HOST:PORT
until = float(until)


def ready(server):
    host, port = server.rsplit(":", 1)
    try:
        conn = http.client.HTTPConnection(host, int(port), timeout=3)
        conn.request("GET", "/readyz")
        ok = conn.getresponse().status == 200
        conn.close()
        return ok
    except (OSError, http.client.HTTPException):
        return False


def write(states):
    with open(upstream_file + ".tmp", "w") as f:
        for server in servers:
            f.write(f"server {server} max_fails=3 fail_timeout=10s{'' if states[server] else ' down'};\n")
    subprocess.run(["mv", upstream_file + ".tmp", upstream_file], check=True)


states = {server: True for server in servers}
with open(log_file, "a", buffering=1) as log:
    while time.time() < until:
        now = {server: ready(server) for server in servers}
        if not any(now.values()):
            # None is ready (PostgreSQL or Redis down for all): each answers 503 itself, better than nginx's 502.
            now = {server: True for server in servers}
        if now != states:
            write(now)
            subprocess.run(["nginx", "-p", nginx_prefix, "-c", nginx_conf, "-s", "reload"], check=False,
                           stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            for server in servers:
                if now[server] != states[server]:
                    log.write(f"{time.time():.3f} {server} {'up' if now[server] else 'down'}\n")
            states = now
        time.sleep(0.5)
