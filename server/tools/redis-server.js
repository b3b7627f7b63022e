// @ts-check
// A throwaway Redis from the local binary (Debian's redis-server package), for the tests and benchmarks: a free
// loopback port, a temporary folder, nothing written to disk, gone with stop().
import { spawn, spawnSync } from 'node:child_process';
import fs from 'node:fs';
import net from 'node:net';
import os from 'node:os';
import path from 'node:path';
import { freePort } from './pg-cluster.js';

/** The redis-server binary on PATH (or Debian's place for it), if any. */
function redisBin() {
  const found = spawnSync('sh', ['-c', 'command -v redis-server'], { encoding: 'utf8' }).stdout.trim();
  if (found) return found;
  return fs.existsSync('/usr/bin/redis-server') ? '/usr/bin/redis-server' : null;
}

/**
 * True once the server at that port answers PING with PONG.
 * @param {number} port
 * @returns {Promise<boolean>}
 */
export function ping(port) {
  return new Promise((resolve) => {
    const sock = net.connect({ host: '127.0.0.1', port });
    let got = '';
    const done = (/** @type {boolean} */ ok) => { sock.destroy(); resolve(ok); };
    sock.setTimeout(1000, () => done(false));
    sock.on('connect', () => sock.write('PING\r\n'));
    sock.on('data', (d) => { got += d; if (got.includes('\r\n')) done(got.startsWith('+PONG')); });
    sock.on('error', () => done(false));
  });
}

/**
 * @param {{maxClients?: number}} [o]
 * @returns {Promise<{url: string, port: number, pid: number, stop: () => void} | {skip: string}>}
 */
export async function throwawayRedis(o = {}) {
  const bin = redisBin();
  if (!bin) return { skip: 'no redis-server binary (Debian package redis-server)' };
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-redis-'));
  // A port taken between the probe and the bind makes the server exit: try a few.
  for (let attempt = 0; attempt < 5; attempt++) {
    const port = await freePort();
    const args = ['--port', String(port), '--bind', '127.0.0.1', '--dir', dir, '--save', '', '--appendonly', 'no',
      '--daemonize', 'no', '--protected-mode', 'yes', '--logfile', path.join(dir, 'log'), '--maxclients', String(o.maxClients ?? 10000)];
    const proc = spawn(bin, args, { stdio: 'ignore', cwd: dir });
    let exited = false;
    proc.on('exit', () => { exited = true; });
    const end = Date.now() + 10000;
    let up = false;
    while (!exited && Date.now() < end) {
      if (await ping(port)) { up = true; break; }
      await new Promise((r) => setTimeout(r, 50));
    }
    if (up) {
      // A test run killed before its stop() must not leave the server behind for ever.
      proc.unref();
      const stop = () => {
        if (!exited) proc.kill('SIGKILL');
        fs.rmSync(dir, { recursive: true, force: true });
      };
      process.once('exit', stop);
      return { url: `redis://127.0.0.1:${port}`, port, pid: /** @type {number} */ (proc.pid), stop };
    }
    if (!exited) proc.kill('SIGKILL');
  }
  const tail = fs.existsSync(path.join(dir, 'log')) ? fs.readFileSync(path.join(dir, 'log'), 'utf8').trim().split('\n').slice(-1)[0] : '';
  fs.rmSync(dir, { recursive: true, force: true });
  return { skip: `redis-server did not answer: ${tail || 'no log'}` };
}
