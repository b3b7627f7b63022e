// @ts-check
// `npm test`: every server test on SQLite, then again on PostgreSQL when one is at hand: SANAM_TEST_PG_URL (a role
// that may create databases), else a throwaway cluster started here from the local PostgreSQL binaries. Each test
// file's server gets a database of its own, made for it and dropped at the end. SANAM_TEST_REQUIRE_PG=1 (CI) makes a
// missing PostgreSQL a failure instead of a skip.
import { spawn, spawnSync } from 'node:child_process';
import fs from 'node:fs';
import net from 'node:net';
import os from 'node:os';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import pg from 'pg';

const root = path.resolve(path.dirname(fileURLToPath(import.meta.url)), '..');
const passthrough = process.argv.slice(2);
const files = passthrough.length > 0 ? passthrough : ['test/'];

/** @param {Record<string, string>} env */
function runTests(env) {
  return new Promise((resolve) => {
    const child = spawn(process.execPath, ['--test', '--test-concurrency=4', ...files], { cwd: root, stdio: 'inherit', env: { ...process.env, ...env } });
    child.on('exit', (code) => resolve(code ?? 1));
  });
}

function freePort() {
  return new Promise((resolve, reject) => {
    const srv = net.createServer();
    srv.listen(0, '127.0.0.1', () => {
      const port = /** @type {net.AddressInfo} */ (srv.address()).port;
      srv.close(() => resolve(port));
    });
    srv.on('error', reject);
  });
}

/** The newest local PostgreSQL's bin folder, if any. */
function pgBin() {
  const base = '/usr/lib/postgresql';
  if (!fs.existsSync(base)) return null;
  const versions = fs.readdirSync(base).filter((v) => fs.existsSync(path.join(base, v, 'bin', 'initdb'))).sort((a, b) => Number(b) - Number(a));
  return versions.length > 0 ? path.join(base, versions[0], 'bin') : null;
}

/**
 * A cluster in a temporary folder on a free loopback port, trusting local connections. initdb refuses to run as
 * root, so as root the cluster belongs to the "postgres" account.
 * @returns {Promise<{url: string, stop: () => void} | {skip: string}>}
 */
async function throwawayCluster() {
  const bin = pgBin();
  if (!bin) return { skip: 'no PostgreSQL binaries under /usr/lib/postgresql' };
  const asRoot = process.getuid?.() === 0;
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-pg-'));
  /** @param {string} cmd @param {string[]} args */
  const run = (cmd, args) => {
    const full = asRoot ? ['runuser', ['-u', 'postgres', '--', path.join(bin, cmd), ...args]] : [path.join(bin, cmd), args];
    // The cluster's own folder as the working one: the postgres account may not be able to enter ours.
    return spawnSync(/** @type {string} */ (full[0]), /** @type {string[]} */ (full[1]), { encoding: 'utf8', cwd: dir });
  };
  if (asRoot) {
    if (spawnSync('id', ['postgres']).status !== 0) return { skip: 'running as root and there is no "postgres" account' };
    fs.chmodSync(dir, 0o700);
    spawnSync('chown', ['postgres:', dir]);
  }
  const data = path.join(dir, 'data');
  const init = run('initdb', ['-D', data, '-U', 'postgres', '-A', 'trust', '-E', 'UTF8', '--no-locale']);
  if (init.status !== 0) return { skip: `initdb failed: ${init.stderr.trim().split('\n').slice(-1)[0]}` };
  const port = await freePort();
  const opts = `-p ${port} -k ${dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300`;
  const start = run('pg_ctl', ['-D', data, '-o', opts, '-l', path.join(dir, 'log'), '-w', 'start']);
  if (start.status !== 0) return { skip: `pg_ctl start failed: ${start.stderr.trim() || fs.readFileSync(path.join(dir, 'log'), 'utf8').slice(-500)}` };
  return {
    url: `postgres://postgres@127.0.0.1:${port}/postgres`,
    stop: () => {
      run('pg_ctl', ['-D', data, '-m', 'immediate', 'stop']);
      fs.rmSync(dir, { recursive: true, force: true });
    },
  };
}

/** Drops the databases this run's tests made. @param {string} url @param {string} prefix */
async function dropTestDatabases(url, prefix) {
  const client = new pg.Client({ connectionString: url });
  await client.connect();
  try {
    const rows = (await client.query('SELECT datname FROM pg_database WHERE datname LIKE $1', [`${prefix}%`])).rows;
    for (const r of rows) await client.query(`DROP DATABASE IF EXISTS "${String(r.datname).replace(/"/g, '""')}" WITH (FORCE)`);
  } finally {
    await client.end();
  }
}

let status = await runTests({ SANAM_TEST_DB: 'sqlite' });

let cluster = null;
let url = process.env.SANAM_TEST_PG_URL ?? '';
let skip = '';
if (!url) {
  const c = await throwawayCluster();
  if ('skip' in c) skip = c.skip;
  else { cluster = c; url = c.url; }
}
if (url) {
  const prefix = `sanam_t${process.pid}_`;
  process.stdout.write(`\n# the same tests on PostgreSQL${cluster ? ' (a throwaway cluster)' : ''}\n`);
  try {
    const code = await runTests({ SANAM_TEST_DB: 'pg', SANAM_TEST_PG_URL: url, SANAM_TEST_PG_PREFIX: prefix });
    if (code !== 0) status = code;
    await dropTestDatabases(url, prefix).catch((e) => process.stderr.write(`dropping the test databases failed: ${e.message}\n`));
  } finally {
    cluster?.stop();
  }
} else {
  process.stdout.write(`\n# PostgreSQL run skipped: ${skip}\n`);
  if (process.env.SANAM_TEST_REQUIRE_PG === '1') status = 1;
}
process.exit(status);
