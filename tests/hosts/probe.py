#!/usr/bin/env python3
"""GETs or POSTs from inside a host's namespace and prints one JSON line per request: the status and the body."""
import http.client
import json
import sys

for ask in sys.argv[1:]:
    method, url, *rest = ask.split(" ", 2)
    host, path = url.split("/", 1)
    h, p = host.rsplit(":", 1)
    try:
        conn = http.client.HTTPConnection(h, int(p), timeout=10)
        conn.request(method, "/" + path, body=rest[0] if rest else None, headers={"Content-Type": "application/json"})
        r = conn.getresponse()
        print(json.dumps({"status": r.status, "body": r.read().decode("utf-8", "replace")}))
    except (OSError, http.client.HTTPException) as ex:
        print(json.dumps({"status": 0, "body": str(ex)}))
