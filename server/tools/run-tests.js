// @ts-check
// `npm test`: every server test on SQLite, then again on PostgreSQL when one is at hand: SANAM_TEST_PG_URL (a role
// that may create databases), else a throwaway cluster started here from the local PostgreSQL binaries. Each test
// file's server gets a database of its own, made for it and dropped at the end. SANAM_TEST_REQUIRE_PG=1 (CI) makes a
// missing PostgreSQL a failure instead of a skip. The PostgreSQL run also gets a throwaway Redis (SANAM_TEST_REDIS_URL,
// unless one is given) for the tests of several processes sharing one database; SANAM_TEST_REQUIRE_REDIS=1 makes a
// missing Redis a failure too.
import { spawn } from 'node:child_process';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import pg from 'pg';
import { throwawayCluster } from './pg-cluster.js';
import { throwawayRedis } from './redis-server.js';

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
  const c = await throwawayCluster({ durable: false });
  if ('skip' in c) skip = c.skip;
  else { cluster = c; url = c.url; }
}
if (url) {
  const prefix = `sanam_t${process.pid}_`;
  process.stdout.write(`\n# the same tests on PostgreSQL${cluster ? ' (a throwaway cluster)' : ''}\n`);
  let redisUrl = process.env.SANAM_TEST_REDIS_URL ?? '';
  /** @type {{stop: () => void}|null} */
  let redis = null;
  if (!redisUrl) {
    const r = await throwawayRedis();
    if ('skip' in r) {
      process.stdout.write(`# the tests of several processes are skipped: ${r.skip}\n`);
      if (process.env.SANAM_TEST_REQUIRE_REDIS === '1') status = 1;
    } else {
      redis = r;
      redisUrl = r.url;
    }
  }
  try {
    const code = await runTests({ SANAM_TEST_DB: 'pg', SANAM_TEST_PG_URL: url, SANAM_TEST_PG_PREFIX: prefix, SANAM_TEST_REDIS_URL: redisUrl });
    if (code !== 0) status = code;
    await dropTestDatabases(url, prefix).catch((e) => process.stderr.write(`dropping the test databases failed: ${e.message}\n`));
  } finally {
    redis?.stop();
    cluster?.stop();
  }
} else {
  process.stdout.write(`\n# PostgreSQL run skipped: ${skip}\n`);
  if (process.env.SANAM_TEST_REQUIRE_PG === '1') status = 1;
}
process.exit(status);
