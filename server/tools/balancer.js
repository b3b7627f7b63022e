// @ts-check
// A TCP balancer in front of several game-server processes, for the cluster tests and benchmarks: each new connection
// goes to the next process in turn, skipping one that refuses (a killed process), and no connection sticks to a
// process. That is all a balancer in front of a cluster taking WebSocket only has to do.
import net from 'node:net';

/**
 * @param {() => number[]} ports the processes' ports on loopback, asked again for every connection
 * @returns {Promise<{port: number, close: () => Promise<void>, counts: Map<number, number>}>}
 */
export async function startBalancer(ports) {
  let next = 0;
  /** @type {Set<net.Socket>} */
  const open = new Set();
  /** @type {Map<number, number>} connections handed to each port */
  const counts = new Map();
  const server = net.createServer((client) => {
    open.add(client);
    client.on('close', () => open.delete(client));
    client.on('error', () => client.destroy());
    client.pause();
    const list = ports();
    /** @param {number} tries */
    const attempt = (tries) => {
      if (tries >= list.length || client.destroyed) { client.destroy(); return; }
      const port = list[next++ % list.length];
      const up = net.connect({ host: '127.0.0.1', port });
      up.setNoDelay(true);
      up.once('error', () => { up.destroy(); attempt(tries + 1); });
      up.once('connect', () => {
        counts.set(port, (counts.get(port) ?? 0) + 1);
        open.add(up);
        up.removeAllListeners('error');
        up.on('error', () => { up.destroy(); client.destroy(); });
        up.on('close', () => { open.delete(up); client.destroy(); });
        client.on('close', () => up.destroy());
        client.pipe(up);
        up.pipe(client);
        client.resume();
      });
    };
    client.setNoDelay(true);
    attempt(0);
  });
  await new Promise((resolve) => server.listen(0, '127.0.0.1', () => resolve(undefined)));
  const port = /** @type {net.AddressInfo} */ (server.address()).port;
  return {
    port,
    counts,
    close: () => new Promise((resolve) => {
      for (const s of open) s.destroy();
      server.close(() => resolve());
    }),
  };
}
