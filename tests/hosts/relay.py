#!/usr/bin/env python3
"""A TCP relay on a server host: the server reaches PostgreSQL and Redis through it, and it holds
each chunk for a random delay read from a control file ("LOW HIGH" in milliseconds, empty: none).
This machine's kernel has no netem, so added latency is made here; order within a connection is kept."""
import asyncio
import random
import sys
import time

CONTROL = sys.argv[1]
ROUTES = [arg.split("=") for arg in sys.argv[2:]]  # LISTEN_PORT=HOST:PORT
delay = (0, 0)


async def read_control():
    global delay
    while True:
        try:
            with open(CONTROL) as f:
                parts = f.read().split()
            delay = (int(parts[0]), int(parts[1])) if len(parts) == 2 else (0, 0)
        except (OSError, ValueError):
            delay = (0, 0)
        await asyncio.sleep(0.3)


async def pipe(reader, writer):
    due = 0.0
    try:
        while True:
            data = await reader.read(65536)
            if not data:
                break
            low, high = delay
            if high > 0:
                # Never before the previous chunk: a connection's bytes stay in order.
                due = max(due, time.monotonic() + random.uniform(low, high) / 1000)
                await asyncio.sleep(max(0.0, due - time.monotonic()))
            writer.write(data)
            await writer.drain()
    except (ConnectionError, OSError):
        pass
    finally:
        try:
            writer.close()
        except OSError:
            pass


def handler(host, port):
    async def handle(client_reader, client_writer):
        try:
            upstream_reader, upstream_writer = await asyncio.wait_for(asyncio.open_connection(host, port), 10)
        except (OSError, asyncio.TimeoutError):
            client_writer.close()
            return
        await asyncio.gather(pipe(client_reader, upstream_writer), pipe(upstream_reader, client_writer))
    return handle


async def main():
    servers = []
    for listen, target in ROUTES:
        host, port = target.rsplit(":", 1)
        servers.append(await asyncio.start_server(handler(host, int(port)), "127.0.0.1", int(listen)))
    print("relay ready", flush=True)
    await read_control()


asyncio.run(main())
